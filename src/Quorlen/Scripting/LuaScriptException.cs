namespace Quorlen.Scripting;

/// <summary>
/// A Lua error that reached the host: the Lua message, and the Lua traceback of where it was
/// raised (also part of <see cref="StackTrace"/>, so exception reporting shows the script side).
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException()
        : this("Lua error")
    {
    }

    public LuaScriptException(string message)
        : this(message, "", null)
    {
    }

    public LuaScriptException(string message, Exception? innerException)
        : this(message, "", innerException)
    {
    }

    public LuaScriptException(string message, string luaTraceback, Exception? innerException = null)
        : base(message, innerException)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>The Lua "stack traceback:" text, empty when none was taken.</summary>
    public string LuaTraceback { get; }

    public override string? StackTrace =>
        LuaTraceback.Length == 0 ? base.StackTrace : LuaTraceback + "\n" + base.StackTrace;

    /// <summary>Splits the text a Lua message handler produced into message and traceback.</summary>
    internal static LuaScriptException FromHandlerText(string text, Exception? inner)
    {
        const string marker = "\nstack traceback:";
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0
            ? new LuaScriptException(text, "", inner)
            : new LuaScriptException(text[..at], text[(at + 1)..], inner);
    }
}
