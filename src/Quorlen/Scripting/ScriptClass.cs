namespace Quorlen.Scripting;

/// <summary>
/// One script-visible class: the host type, the script table that holds it and which of its
/// public members scripts see (all of them unless narrowed). Returned by
/// <see cref="ScriptRegistry.Declare(Type, string?, string?)"/> for chaining.
/// </summary>
public sealed class ScriptClass
{
    private readonly HashSet<string> _hidden = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _forms = new(StringComparer.Ordinal);
    private HashSet<string>? _only;
    private TypeBinding? _binding;

    internal ScriptClass(ScriptRegistry registry, Type type, string? scriptNamespace, string scriptName)
    {
        Registry = registry;
        Type = type;
        Namespace = scriptNamespace;
        Name = scriptName;
    }

    public Type Type { get; }

    internal ScriptRegistry Registry { get; }

    /// <summary>Dotted script namespace ("Tz2DC_Utils", "UnityEngine.UI"); null for a global.</summary>
    public string? Namespace { get; }

    public string Name { get; }

    /// <summary>Declared but not placed in any script table (helper types scripts only receive).</summary>
    public bool IsHidden { get; private set; }

    /// <summary>Keeps these members away from scripts.</summary>
    public ScriptClass Hide(params string[] members)
    {
        _hidden.UnionWith(members);
        return this;
    }

    /// <summary>Shows scripts only these members.</summary>
    public ScriptClass Only(params string[] members)
    {
        _only = new HashSet<string>(members, StringComparer.Ordinal);
        return this;
    }

    /// <summary>
    /// Scripts call <paramref name="member"/> through the public static methods of that name in
    /// <paramref name="holder"/>, which take the instance first: the form in which scripts pass
    /// their values, where the host's own overloads would read them otherwise.
    /// </summary>
    public ScriptClass ScriptForm(string member, Type holder)
    {
        ArgumentNullException.ThrowIfNull(member);
        ArgumentNullException.ThrowIfNull(holder);
        _forms[member] = holder;
        return this;
    }

    /// <summary>Scripts receive instances but find no class table.</summary>
    public ScriptClass Unpublished()
    {
        IsHidden = true;
        return this;
    }

    internal bool Shows(string member) => !_hidden.Contains(member) && (_only is null || _only.Contains(member));

    internal Type? FormOf(string member) => _forms.GetValueOrDefault(member);

    internal TypeBinding Binding => _binding ??= new TypeBinding(this);
}
