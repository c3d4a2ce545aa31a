using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>
/// The per-frame ticker on the Lua manager's object: "UpdateBeat" (frame time, unscaled frame
/// time) then the release of references the host dropped; "LateUpdateBeat" then one collection
/// step of host objects scripts let go; "FixedUpdateBeat" (fixed time step) on each physics step.
/// A script error is an error of the host and is logged by the frame loop.
/// </summary>
public sealed class LuaLooper : MonoBehaviour
{
    private ScriptState? _lua;
    private ScriptFunction? _update;
    private ScriptFunction? _lateUpdate;
    private ScriptFunction? _fixedUpdate;

    internal void Bind(ScriptState lua)
    {
        _lua = lua;
        _update = lua.GetCallable("UpdateBeat");
        _lateUpdate = lua.GetCallable("LateUpdateBeat");
        _fixedUpdate = lua.GetCallable("FixedUpdateBeat");
    }

    protected override void Update()
    {
        if (_lua is null || _lua.IsClosed)
        {
            return;
        }
        try
        {
            _update?.Invoke(Time.deltaTime, Time.unscaledDeltaTime);
        }
        finally
        {
            _lua.ReleaseDroppedReferences();
        }
    }

    protected override void LateUpdate()
    {
        if (_lua is null || _lua.IsClosed)
        {
            return;
        }
        try
        {
            _lateUpdate?.Invoke();
        }
        finally
        {
            _lua.StepObjectCollection();
        }
    }

    protected override void FixedUpdate()
    {
        if (_lua is { IsClosed: false })
        {
            _fixedUpdate?.Invoke(Time.fixedDeltaTime);
        }
    }

    protected override void OnDestroy()
    {
        _update?.Dispose();
        _lateUpdate?.Dispose();
        _fixedUpdate?.Dispose();
        _update = _lateUpdate = _fixedUpdate = null;
        _lua = null;
    }
}
