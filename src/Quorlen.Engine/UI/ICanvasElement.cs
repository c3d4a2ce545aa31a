namespace Quorlen.Engine.UI;

/// <summary>
/// An element that asked to take part in the next layout pass
/// (<see cref="CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild"/>): it is rebuilt before
/// and after the layout groups run, then told the pass is complete.
/// </summary>
public interface ICanvasElement
{
    Transform transform { get; }

    void Rebuild(CanvasUpdate executing);

    void LayoutComplete();

    void GraphicUpdateComplete();
}
