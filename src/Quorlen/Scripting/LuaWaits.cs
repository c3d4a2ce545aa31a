/*
 * Builds the table of functions through which the base script starts and cancels waits. Start
 * reads the script's resume function, runs Resume as a coroutine on the host behaviour and pushes
 * the coroutine object as the handle that "cancel" takes. A flag shared by Start and Resume keeps
 * the script from being resumed before it has that handle. WhileTrue serves "wrap" alone.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>
/// The host side of the script wait functions: each wait is a task of the manager's behaviour
/// that calls the script's resume function once; cancelling stops that task.
/// </summary>
internal static class LuaWaits
{
    /// <summary>The hidden table handed to the base script.</summary>
    public static ScriptTable CreateHostTable(ScriptState lua, MonoBehaviour host)
    {
        ScriptTable t = lua.NewTable();
        // The last argument is the position of the resume function: 2 after a wait value, 1 when
        // there is none.
        t["seconds"] = lua.CreateFunction("WaitForSeconds", (s, l) =>
            Start(s, l, host, new WaitForSeconds((float)ScriptMarshal.ReadDouble(s, l, 1)), 2));
        t["fixed"] = lua.CreateFunction("WaitForFixedUpdate", (s, l) => Start(s, l, host, new WaitForFixedUpdate(), 1));
        t["endOfFrame"] = lua.CreateFunction("WaitForEndOfFrame", (s, l) => Start(s, l, host, new WaitForEndOfFrame(), 1));
        t["yield"] = lua.CreateFunction("Yield", (s, l) => Start(s, l, host, ScriptMarshal.ReadNatural(s, l, 1), 2));
        t["cancel"] = lua.CreateFunction("StopCoroutine", (s, l) =>
        {
            // Anything but a coroutine object, or a destroyed host, makes this a no-op.
            if (ScriptMarshal.UserdataObject(s, l, 1) is Coroutine co && host)
            {
                host.StopCoroutine(co);
            }
            return 0;
        });
        t["wrap"] = lua.CreateFunction("WrapLuaCoroutine", (s, l) =>
        {
            var func = (ScriptFunction?)ScriptMarshal.ReadAs(s, l, 1, typeof(ScriptFunction))
                ?? throw new ScriptArgumentException(1, "function", "nil");
            // Starts nothing: func is first called when something advances the iterator.
            ScriptMarshal.PushObject(s, l, WhileTrue(func));
            return 1;
        });
        return t;
    }

    private static int Start(ScriptState s, nint l, MonoBehaviour host, object? wait, int resumeIndex)
    {
        var resume = (ScriptFunction?)ScriptMarshal.ReadAs(s, l, resumeIndex, typeof(ScriptFunction))
            ?? throw new ScriptArgumentException(resumeIndex, "function", "nil");
        var armed = new StrongBox<bool>();
        Coroutine? co = host ? host.StartCoroutine(Resume(wait, resume, armed)) : null;
        armed.Value = true;
        ScriptMarshal.PushObject(s, l, co);
        return 1;
    }

    private static IEnumerator Resume(object? wait, ScriptFunction resume, StrongBox<bool> armed)
    {
        try
        {
            if (wait is not null)
            {
                yield return wait;
            }
            // The coroutine has not yielded yet when the wait was already over.
            if (!armed.Value)
            {
                // With a null wait, StartCoroutine reaches this point before Start has set the
                // flag, so one more frame passes first.
                yield return null;
            }
            // The state may have been closed during the wait.
            if (resume.IsAlive)
            {
                resume.Invoke();
            }
        }
        finally
        {
            resume.Dispose();
        }
    }

    private static IEnumerator WhileTrue(ScriptFunction func)
    {
        try
        {
            // Results true, true, false mean three calls over three steps, then the end.
            while (func.IsAlive && func.Invoke<bool>())
            {
                yield return null;
            }
        }
        finally
        {
            func.Dispose();
        }
    }
}
