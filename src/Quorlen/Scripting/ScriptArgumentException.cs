namespace Quorlen.Scripting;

/// <summary>A script passed a value a host member cannot take; the message is the Lua-style text.</summary>
internal sealed class ScriptArgumentException : Exception
{
    public ScriptArgumentException(string message)
        : base(message)
    {
    }

    public ScriptArgumentException(int argument, string expected, string got)
        : base($"{expected} expected, got {got}")
    {
        Argument = argument;
        Expected = expected;
        Got = got;
    }

    public ScriptArgumentException()
    {
    }

    public ScriptArgumentException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public int Argument { get; }
    public string Expected { get; } = "";
    public string Got { get; } = "";
}
