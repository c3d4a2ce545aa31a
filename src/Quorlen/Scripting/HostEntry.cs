using System.Runtime.InteropServices;

namespace Quorlen.Scripting;

/// <summary>
/// The native entry points Lua calls. They never raise Lua errors (a longjmp over host frames is
/// unsafe): a failure returns the error marker and the message, and the script-side wrapper raises.
/// </summary>
internal static unsafe class HostEntry
{
    public static delegate* unmanaged<nint, int> Call => &CallHost;

    public static delegate* unmanaged<nint, int> Collect => &CollectUserdata;

    [UnmanagedCallersOnly]
    private static int CallHost(nint l)
    {
        HostFunction? f = null;
        int enforced = 0;
        try
        {
            f = (HostFunction)GCHandle.FromIntPtr((nint)LuaNative.lua_touserdata(l, LuaNative.UpvalueIndex(1))).Target!;
            // Lua may not refuse memory while a host frame is on the stack (see ScriptLimits).
            ScriptLimits limits = f.State.Limits;
            enforced = limits.EnterHost();
            if (limits.HostCallOverdue())
            {
                throw new LuaScriptException(limits.TimeOutMessage);
            }
            return f.Invoke(l);
        }
        catch (Exception e)
        {
            return Fail(l, f, e);
        }
        finally
        {
            f?.State.Limits.LeaveHost(enforced);
        }
    }

    private static int Fail(nint l, HostFunction? f, Exception e)
    {
        try
        {
            string message = e switch
            {
                ScriptArgumentException { Argument: > 0 } a => $"bad argument #{a.Argument} to '{f?.Name}' ({a.Message})",
                ScriptArgumentException a => a.Message,
                LuaScriptException lua => lua.Message,
                System.Reflection.TargetInvocationException { InnerException: { } inner } => inner.GetType().Name + ": " + inner.Message,
                _ => e.GetType().Name + ": " + e.Message,
            };
            Exception hostError = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            f?.State.Calls.RememberHostException(hostError is ScriptArgumentException ? null : hostError);
            LuaNative.lua_settop(l, 0);
            LuaNative.lua_pushlightuserdata(l, ScriptState.ErrorMarker);
            ScriptMarshal.PushString(l, message);
            return 2;
        }
        catch (Exception)
        {
            LuaNative.lua_settop(l, 0);
            LuaNative.lua_pushlightuserdata(l, ScriptState.ErrorMarker);
            LuaNative.lua_pushnil(l);
            return 2;
        }
    }

    // __gc of every host-object userdata: the slot waits for the collection step.
    [UnmanagedCallersOnly]
    private static int CollectUserdata(nint l)
    {
        try
        {
            if (GCHandle.FromIntPtr((nint)LuaNative.lua_touserdata(l, LuaNative.UpvalueIndex(1))).Target is ScriptState s)
            {
                long* block = LuaNative.lua_type(l, 1) == LuaNative.TUserData ? (long*)LuaNative.lua_touserdata(l, 1) : null;
                if (block is not null && block[0] == ScriptState.UserdataMagic)
                {
                    s.Objects.MarkCollected(block[1]);
                    block[0] = 0;
                }
            }
        }
        catch (Exception)
        {
            // A finalizer has nowhere to report to; the slot is then freed with the state.
        }
        return 0;
    }
}
