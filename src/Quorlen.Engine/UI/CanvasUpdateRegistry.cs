namespace Quorlen.Engine.UI;

/// <summary>Elements waiting for the next layout pass of the running host.</summary>
public static class CanvasUpdateRegistry
{
    /// <summary>Queues the element for the next layout pass; false when it already waits.</summary>
    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        return EngineHost.Current is { IsDisposed: false } host && UISystem.For(host).QueueLayout(element);
    }

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
    }

    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element) => false;

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        EngineHost.Current?.GetService<UISystem>()?.Unqueue(element);
    }

    /// <summary>Whether a layout pass is running now.</summary>
    public static bool IsRebuildingLayout() => EngineHost.Current?.GetService<UISystem>()?.InLayout ?? false;

    public static bool IsRebuildingGraphics() => false;
}
