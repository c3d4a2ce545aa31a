using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>Forwards visibility and rendering passes to the script object; the engine may never raise some of them.</summary>
public sealed class LuaRenderComponent : LuaComponent
{
    public void OnBecameVisible() => Forward("OnBecameVisible");

    public void OnBecameInvisible() => Forward("OnBecameInvisible");

    public void OnPreCull() => Forward("OnPreCull");

    public void OnPreRender() => Forward("OnPreRender");

    public void OnPostRender() => Forward("OnPostRender");

    public void OnWillRenderObject() => Forward("OnWillRenderObject");

    public void OnRenderObject() => Forward("OnRenderObject");

    public void OnRenderImage(RenderTexture source, RenderTexture destination) => Forward("OnRenderImage", source, destination);
}
