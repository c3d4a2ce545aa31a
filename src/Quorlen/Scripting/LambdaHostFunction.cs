namespace Quorlen.Scripting;

/// <summary>A host function written as a lambda (the binding's own helpers).</summary>
internal sealed class LambdaHostFunction : HostFunction
{
    private readonly Func<ScriptState, nint, int> _body;

    public LambdaHostFunction(ScriptState state, string name, Func<ScriptState, nint, int> body)
        : base(state)
    {
        Name = name;
        _body = body;
    }

    public override string Name { get; }

    public override int Invoke(nint l) => _body(State, l);
}
