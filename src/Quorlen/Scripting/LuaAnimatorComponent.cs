namespace Quorlen.Scripting;

/// <summary>Forwards the animation passes to the script object; the engine may never raise them.</summary>
public sealed class LuaAnimatorComponent : LuaComponent
{
    public void OnAnimatorIK(int layerIndex) => Forward("OnAnimatorIK", layerIndex);

    public void OnAnimatorMove() => Forward("OnAnimatorMove");
}
