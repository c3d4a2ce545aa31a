namespace Quorlen.Scripting;

/// <summary>
/// A host function as the state sees it: called with the Lua stack, returns its result count.
/// Throwing is the error path; the entry point turns an exception into a script error.
/// </summary>
internal abstract class HostFunction
{
    protected HostFunction(ScriptState state) => State = state;

    public ScriptState State { get; }

    /// <summary>Name used in argument error messages.</summary>
    public abstract string Name { get; }

    public abstract int Invoke(nint l);
}
