namespace Quorlen.Scripting;

/// <summary>
/// The one list of classes scripts can reach. A class is declared with its script namespace
/// table; every public constructor (as <c>New</c> or a call of the class table), method, field,
/// property and event of it is then visible, unless narrowed with <see cref="ScriptClass.Hide"/>
/// or <see cref="ScriptClass.Only"/>. Nothing else of the host is reachable: no reflection, no
/// loading of host types by name.
/// <para>
/// How host values look to scripts:
/// engine objects and other class instances are userdata of their class (the nearest declared
/// base class when the exact type is not declared, a memberless value when none is); the same
/// object is always the same userdata, so <c>==</c> and table keys work. Structs made only of
/// number fields (Vector2/3/4, Quaternion, Color, Color32, Matrix4x4) are tables with those fields
/// and their class as metatable: <c>v.x</c> is a plain field, methods and operators
/// (<c>+ - * / == tostring</c>) go to the host, and every crossing copies the value (changing
/// <c>transform.position.x</c> does not move the transform). Other structs are boxed userdata.
/// Enums are integers; text, numbers and booleans are themselves. A destroyed engine object
/// crosses as nil; a userdata a script kept of an object destroyed later raises "has been
/// destroyed" on member access, and the global <c>IsNil(x)</c> is true for both. Delegate-typed
/// parameters, fields and properties take Lua functions (the same function gives the same
/// delegate, so removing a listener works); C# events read as an event value with
/// <c>Add(f)</c>/<c>Remove(f)</c> and <c>ev = ev + f</c>. Host methods with out parameters return
/// them as extra results. <c>typeof(Class)</c> gives the host type for calls such as
/// <c>AddComponent</c>; a class table is accepted wherever a type is.
/// </para>
/// </summary>
public sealed class ScriptRegistry
{
    private static ScriptRegistry? s_default;
    private readonly List<ScriptClass> _classes = [];
    private readonly Dictionary<Type, ScriptClass> _byType = [];
    private readonly List<Type> _extensions = [];
    private readonly object _lock = new();

    /// <summary>A registry with only the binding's own helper types (events, types, arrays).</summary>
    public ScriptRegistry() => ScriptClasses.DeclareBinding(this);

    /// <summary>The registry of the running app, filled by <see cref="ScriptClasses.DeclareAll"/>.</summary>
    public static ScriptRegistry Default
    {
        get
        {
            if (s_default is null)
            {
                var r = new ScriptRegistry();
                ScriptClasses.DeclareAll(r);
                Interlocked.CompareExchange(ref s_default, r, null);
            }
            return s_default;
        }
    }

    /// <summary>
    /// Declares a class under a script namespace (null or empty: a global). Declaring a type again
    /// returns the first declaration. States opened afterwards see it.
    /// </summary>
    public ScriptClass Declare(Type type, string? scriptNamespace = null, string? scriptName = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (_lock)
        {
            if (_byType.TryGetValue(type, out ScriptClass? existing))
            {
                return existing;
            }
            string name = scriptName ?? TypeBinding.DisplayName(type);
            var c = new ScriptClass(this, type, string.IsNullOrEmpty(scriptNamespace) ? null : scriptNamespace, name);
            _classes.Add(c);
            _byType[type] = c;
            return c;
        }
    }

    public ScriptClass Declare<T>(string? scriptNamespace = null, string? scriptName = null) =>
        Declare(typeof(T), scriptNamespace, scriptName);

    /// <summary>
    /// Makes the extension methods of a static class callable as methods of the types they
    /// extend (<c>transform:DOMove(...)</c>); generic ones are closed over the receiver's type.
    /// </summary>
    public void Extend(Type staticClass)
    {
        ArgumentNullException.ThrowIfNull(staticClass);
        lock (_lock)
        {
            if (!_extensions.Contains(staticClass))
            {
                _extensions.Add(staticClass);
            }
        }
    }

    internal IReadOnlyList<Type> Extensions
    {
        get
        {
            lock (_lock)
            {
                return _extensions.ToArray();
            }
        }
    }

    public bool IsDeclared(Type type)
    {
        lock (_lock)
        {
            return _byType.ContainsKey(type);
        }
    }

    public IReadOnlyList<ScriptClass> Classes => Snapshot();

    internal IReadOnlyList<ScriptClass> Snapshot()
    {
        lock (_lock)
        {
            return _classes.ToArray();
        }
    }
}
