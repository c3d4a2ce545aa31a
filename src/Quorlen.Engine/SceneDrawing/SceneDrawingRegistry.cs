namespace Quorlen.Engine;

/// <summary>The enabled cameras and the renderers on active objects of one host, in the order they came.</summary>
internal sealed class SceneDrawingRegistry
{
    public List<Camera> Cameras { get; } = [];
    public List<Renderer> Renderers { get; } = [];

    /// <summary>Enabled behaviours that receive "OnRenderObject", in the order they were enabled.</summary>
    public List<MonoBehaviour> RenderObjectListeners { get; } = [];

    public VisibilityTracker Visibility { get; } = new();

    public static SceneDrawingRegistry? Current
    {
        get
        {
            EngineHost? host = EngineHost.Current;
            if (host is null || host.IsDisposed)
            {
                return null;
            }
            SceneDrawingRegistry? r = host.GetService<SceneDrawingRegistry>();
            if (r is null)
            {
                r = new SceneDrawingRegistry();
                host.SetService(r);
            }
            return r;
        }
    }
}
