using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>
/// Forwards visibility and the drawing messages to the script object. Visibility is decided every
/// frame, headless too; the drawing messages come only from a frame that is drawn.
/// </summary>
public sealed class LuaRenderComponent : LuaComponent
{
    public void OnBecameVisible() => Forward("OnBecameVisible");

    public void OnBecameInvisible() => Forward("OnBecameInvisible");

    public void OnPreCull() => Forward("OnPreCull");

    public void OnPreRender() => Forward("OnPreRender");

    public void OnPostRender() => Forward("OnPostRender");

    public void OnWillRenderObject() => Forward("OnWillRenderObject");

    public void OnRenderObject() => Forward("OnRenderObject");

    /// <summary>On a camera: the script draws the picture on; without its own function the picture is copied, so the camera still shows.</summary>
    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!Forward("OnRenderImage", source, destination))
        {
            Graphics.Blit(source, destination);
        }
    }
}
