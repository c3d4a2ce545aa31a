/*
 * Maps a .NET type to what the Lua bridge can fetch and call, with reflection for the search and
 * MemberInvoker for the compiled access. PushMember is the path for a name: Find checks that the
 * name is shown, Resolve searches for it, and the Member found is cached, then wrapped in host
 * functions for the asking state. A method call goes on to MethodGroup, which picks a Candidate by
 * score; properties and fields go through an accessor. Constants and CreateOperators supply the
 * entries for declaring a class. Members are shared between states, so they receive the state as
 * an argument and do not keep it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>
/// The members of one declared type as scripts see them, found by name on first use and
/// compiled once for the process (states share the compiled code, not the Lua closures).
/// </summary>
internal sealed class TypeBinding
{
    /// <summary>
    /// Shows no name, so Find returns null for whatever a script asks of it. Static initializers
    /// run in textual order and this one runs before s_operators is filled, so the constructor must
    /// not read that table.
    /// </summary>
    public static readonly TypeBinding Opaque = new(typeof(object), null, "object", static _ => false, static _ => null);

    /// <summary>
    /// Greater-than and inequality need no entry: Lua evaluates a &gt; b as b &lt; a through __lt,
    /// and a ~= b as the negation of __eq.
    /// </summary>
    private static readonly Dictionary<string, string> s_operators = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
        ["op_Equality"] = "__eq",
    };

    private readonly Func<string, bool> _shows;
    private readonly Func<string, Type?> _formOf;
    private readonly Func<IReadOnlyList<Type>>? _extensions;
    /// <summary>
    /// Keyed by name and by static or instance lookup, since one name can resolve differently in
    /// each. A miss is stored as null, so an unknown name is searched for once, and a stored result
    /// is not looked up again if the extension list changes later.
    /// </summary>
    private readonly ConcurrentDictionary<(string, bool), Member?> _members = new();
    private readonly ConcurrentDictionary<Type, TypeBinding> _closed = new();

    /// <summary>
    /// The extension list is passed as a function, so it is read from the registry when a name is
    /// resolved and not when the binding is made.
    /// </summary>
    public TypeBinding(ScriptClass c)
        : this(c.Type, c.Namespace, c.Name, c.Shows, c.FormOf, () => c.Registry.Extensions)
    {
    }

    private TypeBinding(Type type, string? ns, string name, Func<string, bool> shows, Func<string, Type?> formOf, Func<IReadOnlyList<Type>>? extensions = null)
    {
        _extensions = extensions;
        _formOf = formOf;
        Type = type;
        Namespace = ns;
        ScriptName = name;
        _shows = shows;
        IsValueTable = ValueCodec.IsTable(type);
    }

    public Type Type { get; }
    public string? Namespace { get; }
    public string ScriptName { get; }
    public bool IsValueTable { get; }

    /// <summary>The binding of a closed generic type or an array type under this declaration.</summary>
    public TypeBinding Close(Type closed) => _closed.GetOrAdd(closed, t => new TypeBinding(t, null, DisplayName(t), _shows, _formOf, _extensions));

    /// <summary>
    /// Works inward through element and argument types: Dictionary&lt;string, int[]&gt; has the
    /// reflection name Dictionary`2, is cut at the tick, and becomes
    /// Dictionary&lt;String,Int32[]&gt;. A type nested in a generic one can be generic without a
    /// tick in its own name, hence the test for a negative index.
    /// </summary>
    public static string DisplayName(Type t)
    {
        if (t.IsArray)
        {
            return DisplayName(t.GetElementType()!) + "[]";
        }
        if (!t.IsGenericType)
        {
            return t.Name;
        }
        string n = t.Name;
        int tick = n.IndexOf('`', StringComparison.Ordinal);
        return (tick < 0 ? n : n[..tick]) + "<" + string.Join(",", t.GetGenericArguments().Select(DisplayName)) + ">";
    }

    // ----- declaration-time tables -----

    public IEnumerable<(string Name, object? Value)> Constants()
    {
        if (Type.IsEnum)
        {
            foreach (string n in Enum.GetNames(Type))
            {
                if (_shows(n))
                {
                    // Enum members go out as 64-bit integers, so scripts see plain numbers
                    // whatever the underlying type. Two names with the same value both appear,
                    // because the loop goes by name.
                    yield return (n, Convert.ToInt64(Enum.Parse(Type, n), System.Globalization.CultureInfo.InvariantCulture));
                }
            }
            yield break;
        }
        foreach (FieldInfo f in Type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // IsLiteral holds for const fields only. A static readonly field is left to the member
            // lookup, where it becomes a property without a setter.
            if (f.IsLiteral && _shows(f.Name))
            {
                yield return (f.Name, f.GetRawConstantValue());
            }
        }
    }

    /// <summary>
    /// Yields metamethod names with functions bound to the given state, so each state needs its own
    /// run. An operator group can hold several overloads, for instance vector * number and number *
    /// vector, and the choice between them is made per call.
    /// </summary>
    public IEnumerable<(string Op, HostFunction Fn)> CreateOperators(ScriptState s)
    {
        if (Type == typeof(object) && this == Opaque)
        {
            yield return ("__tostring", new LambdaHostFunction(s, "tostring", (s, l) => PushText(s, l)));
            yield break;
        }
        bool hasEq = false;
        foreach (KeyValuePair<string, string> op in s_operators)
        {
            if (Methods(op.Key, isStatic: true, special: true) is { } group)
            {
                yield return (op.Value, new MethodFunction(s, group, op.Value));
                hasEq |= op.Value == "__eq";
            }
        }
        yield return ("__tostring", new LambdaHostFunction(s, "tostring", (s, l) => PushText(s, l)));
        // The type's own == wins. Without one, Equal gives userdata and value tables a comparison
        // of the host values behind them.
        if (!hasEq)
        {
            yield return ("__eq", new LambdaHostFunction(s, "eq", (s, l) => Equal(s, l)));
        }
        if (Type.IsArray)
        {
            Type element = Type.GetElementType()!;
            // Indexes go to the host array unchanged, so a script counts from 0 here: index 0 is
            // the first element, unlike in a Lua table.
            yield return ("__itemget", new LambdaHostFunction(s, "get", static (s, l) =>
            {
                var a = MemberInvoker.ReadTarget<Array>(s, l, 1);
                ScriptMarshal.PushObject(s, l, a.GetValue((int)ScriptMarshal.ReadIntegral(s, l, 2, typeof(int))));
                return 1;
            }));
            yield return ("__itemset", new LambdaHostFunction(s, "set", (s, l) =>
            {
                var a = MemberInvoker.ReadTarget<Array>(s, l, 1);
                a.SetValue(ScriptMarshal.ReadAs(s, l, 3, element), (int)ScriptMarshal.ReadIntegral(s, l, 2, typeof(int)));
                return 0;
            }));
        }
        else if (Indexer() is { } indexer)
        {
            Type keyType = indexer.GetIndexParameters()[0].ParameterType;
            yield return ("__itemget", new LambdaHostFunction(s, "get", (s, l) =>
            {
                object target = MemberInvoker.ReadTarget<object>(s, l, 1);
                ScriptMarshal.PushObject(s, l, indexer.GetValue(target, [ScriptMarshal.ReadAs(s, l, 2, keyType)]));
                return 1;
            }));
            // An indexer without a public setter gets only the read entry.
            if (indexer.SetMethod is { IsPublic: true })
            {
                yield return ("__itemset", new LambdaHostFunction(s, "set", (s, l) =>
                {
                    object target = MemberInvoker.ReadTarget<object>(s, l, 1);
                    indexer.SetValue(target, ScriptMarshal.ReadAs(s, l, 3, indexer.PropertyType), [ScriptMarshal.ReadAs(s, l, 2, keyType)]);
                    return 0;
                }));
            }
        }
        // This is the non-generic ICollection. A type that has only the generic interface, such as
        // HashSet<T>, gets no __len.
        if (typeof(ICollection).IsAssignableFrom(Type))
        {
            yield return ("__len", new LambdaHostFunction(s, "len", static (s, l) =>
            {
                LuaNative.lua_pushinteger(l, MemberInvoker.ReadTarget<ICollection>(s, l, 1).Count);
                return 1;
            }));
        }
        if (typeof(Delegate).IsAssignableFrom(Type))
        {
            yield return ("__call", new LambdaHostFunction(s, "call", static (s, l) => CallDelegate(s, l)));
        }
    }

    /// <summary>
    /// Takes the first indexer with one parameter and a public getter, in the order reflection
    /// lists them, so a type with several offers one to scripts.
    /// </summary>
    private PropertyInfo? Indexer() =>
        Type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(p => p.GetIndexParameters().Length == 1 && p.GetMethod is { IsPublic: true });

    /// <summary>
    /// A value table is rebuilt as its host struct to use that type's ToString. For userdata, a
    /// null or destroyed object prints as "null", so a script can print a dead object without its
    /// ToString being run.
    /// </summary>
    private int PushText(ScriptState s, nint l)
    {
        string text;
        if (LuaNative.lua_type(l, 1) == LuaNative.TTable)
        {
            text = IsValueTable ? ValueCodec.ReadBoxed(s, l, 1, Type).ToString() ?? "" : "table";
        }
        else
        {
            object? o = ScriptMarshal.UserdataObject(s, l, 1);
            text = o is EngineObject eo && eo.IsDestroyed ? "null" : o?.ToString() ?? "null";
        }
        ScriptMarshal.PushString(l, text);
        return 1;
    }

    /// <summary>
    /// Either side may be a value table or userdata, so both are first turned into host objects.
    /// Reference types are equal only by identity, boxed value types by Equals: two separate boxes
    /// holding the same value match. A null left side gives false, even against another null.
    /// </summary>
    private int Equal(ScriptState s, nint l)
    {
        object? a = IsValueTable && LuaNative.lua_type(l, 1) == LuaNative.TTable ? ValueCodec.ReadBoxed(s, l, 1, Type) : ScriptMarshal.UserdataObject(s, l, 1);
        object? b = IsValueTable && LuaNative.lua_type(l, 2) == LuaNative.TTable ? ValueCodec.ReadBoxed(s, l, 2, Type) : ScriptMarshal.UserdataObject(s, l, 2);
        bool eq = a is not null && (ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b)));
        LuaNative.lua_pushboolean(l, eq ? 1 : 0);
        return 1;
    }

    private static int CallDelegate(ScriptState s, nint l)
    {
        var d = MemberInvoker.ReadTarget<Delegate>(s, l, 1);
        ParameterInfo[] ps = d.Method.GetParameters();
        object?[] args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            // Slot 1 holds the delegate itself, so parameter 0 is read from slot 2, and so on.
            args[i] = ScriptMarshal.ReadAs(s, l, i + 2, ps[i].ParameterType);
        }
        object? r = d.DynamicInvoke(args);
        if (d.Method.ReturnType == typeof(void))
        {
            return 0;
        }
        ScriptMarshal.PushObject(s, l, r);
        return 1;
    }

    /// <summary>
    /// Valid only for types that ValueCodec knows as tables, since the field list must not be null.
    /// </summary>
    public void PushValueTable(ScriptState s, nint l, object boxed)
    {
        ValueCodec.BeginTable(s, l, Type, ValueCodec.Fields(Type)!.Length);
        // Turns -1 into a fixed slot, which still points to the table when setting fields moves
        // the top of the stack.
        int t = LuaNative.lua_absindex(l, -1);
        foreach (FieldInfo f in ValueCodec.Fields(Type)!)
        {
            ValueCodec.SetField(s, l, t, f.Name, Convert.ToDouble(f.GetValue(boxed), System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    // ----- member lookup -----

    /// <summary>Pushes kind and functions of a member for the bridge; 0 results when there is none.</summary>
    public int PushMember(ScriptState s, nint l, string key, bool isStatic)
    {
        // The first value pushed tells the bridge the kind: 1 is a method with its function, 2 a
        // getter and a setter, 3 a constant with its value. The return value counts everything
        // pushed, kind included.
        Member? m = Find(key, isStatic);
        switch (m)
        {
            case MethodGroup g:
                LuaNative.lua_pushinteger(l, 1);
                s.PushHostRaw(l, new MethodFunction(s, g, key));
                return 2;
            case PropertyMember p:
                LuaNative.lua_pushinteger(l, 2);
                if (p.CanRead)
                {
                    s.PushHostRaw(l, new AccessorFunction(s, key, p.Getter));
                }
                else
                {
                    // Nil keeps the getter's place, so the setter is the third value even for a
                    // write-only property.
                    LuaNative.lua_pushnil(l);
                }
                if (p.CanWrite)
                {
                    s.PushHostRaw(l, new AccessorFunction(s, key, p.Setter));
                }
                else
                {
                    LuaNative.lua_pushnil(l);
                }
                return 3;
            case EventMember e:
                LuaNative.lua_pushinteger(l, 2);
                // An event poses as a property: reading it gives a proxy that takes + and -, and
                // assigning runs a check.
                s.PushHostRaw(l, new LambdaHostFunction(s, key, (s, l) => e.PushProxy(s, l)));
                s.PushHostRaw(l, new LambdaHostFunction(s, key, (s, l) => e.Assign(s, l)));
                return 3;
            case ConstantMember c:
                LuaNative.lua_pushinteger(l, 3);
                ScriptMarshal.PushObject(s, l, c.Value);
                return 2;
            default:
                return 0;
        }
    }

    /// <summary>
    /// The visibility test comes before the cache, so hidden names are neither resolved nor stored.
    /// </summary>
    public Member? Find(string name, bool isStatic) =>
        _shows(name) ? _members.GetOrAdd((name, isStatic), static (k, b) => b.Resolve(k.Item1, k.Item2), this) : null;

    /// <summary>
    /// The order of the steps decides which member wins when names collide: a script form hides the
    /// type's own method, and a method comes before a property, field or event. Extension methods
    /// are reached only when an instance lookup found nothing else.
    /// </summary>
    private Member? Resolve(string name, bool isStatic)
    {
        // Returns even when there is no usable constructor, so a static member called New is not
        // found by a static lookup.
        if (isStatic && name == "New")
        {
            return Constructors();
        }
        // Once a form is registered for the name, its result is final: if no method of the holder
        // fits, the name is missing and the type's own members are not tried.
        if (_formOf(name) is { } holder)
        {
            return FormMethods(holder, name);
        }
        if (Methods(name, isStatic, special: false) is { } g)
        {
            return g;
        }
        // Without FlattenHierarchy, reflection leaves inherited public static members out.
        BindingFlags flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        // Taking the first match from the list copes with a property redeclared in a derived class
        // with another type, where GetProperty by name would throw. Indexers are left to
        // CreateOperators.
        PropertyInfo? p = Type.GetProperties(flags).FirstOrDefault(x => x.Name == name && x.GetIndexParameters().Length == 0);
        if (p is not null)
        {
            return new PropertyMember(p, Type);
        }
        FieldInfo? f = Type.GetField(name, flags);
        if (f is not null)
        {
            return f.IsLiteral ? new ConstantMember(f.GetRawConstantValue()) : new PropertyMember(f, Type);
        }
        EventInfo? e = Type.GetEvent(name, flags);
        if (e is not null)
        {
            return new EventMember(e);
        }
        // Class tables also offer instance methods, for the Class.Method(obj, ...) form.
        return isStatic ? Methods(name, isStatic: false, special: false) : ExtensionMethods(name);
    }

    // A script form: static methods of the holder with self first, for obj:f() and Class.f(obj) alike.
    private MethodGroup? FormMethods(Type holder, string name)
    {
        // The first parameter must accept this type, so a form written for a base class also
        // serves the classes derived from it. A method without parameters has no self and drops
        // out.
        MethodInfo[] found = holder.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.Name == name && Callable(m) && m.GetParameters() is [var self, ..] && self.ParameterType.IsAssignableFrom(Type))
            .ToArray();
        return found.Length == 0 ? null : new MethodGroup(found, Type);
    }

    // Extension methods take self as their first argument, as a static call does.
    private MethodGroup? ExtensionMethods(string name)
    {
        if (_extensions is null)
        {
            return null;
        }
        var found = new List<MethodBase>();
        foreach (Type holder in _extensions())
        {
            foreach (MethodInfo m in holder.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                if (m.Name != name || !m.IsDefined(typeof(ExtensionAttribute)))
                {
                    continue;
                }
                MethodInfo? usable = m;
                if (m.IsGenericMethodDefinition)
                {
                    // A generic method can be called only after its type parameter is fixed, here
                    // to the bound type. Null means that it does not apply.
                    usable = CloseOver(m);
                }
                if (usable is not null && Callable(usable) && usable.GetParameters()[0].ParameterType.IsAssignableFrom(Type))
                {
                    found.Add(usable);
                }
            }
        }
        return found.Count == 0 ? null : new MethodGroup([.. found], Type);
    }

    /// <summary>
    /// Handles only the shape F&lt;T&gt;(this T self, ...), where the type of self settles T.
    /// F&lt;T&gt;(this List&lt;T&gt; self) or a second type parameter gives null.
    /// </summary>
    private MethodInfo? CloseOver(MethodInfo m)
    {
        Type[] args = m.GetGenericArguments();
        if (args.Length != 1 || m.GetParameters()[0].ParameterType != args[0])
        {
            return null;
        }
        try
        {
            return m.MakeGenericMethod(Type);
        }
        catch (ArgumentException)
        {
            // MakeGenericMethod throws this when the type breaks a constraint, such as where T :
            // struct on a class; the method is then treated as not applicable.
            return null;
        }
    }

    /// <summary>
    /// The special flag separates operators and accessors from ordinary methods: get_Name is not
    /// offered as a method, and op_Addition is found only when asked for with special set.
    /// </summary>
    private MethodGroup? Methods(string name, bool isStatic, bool special)
    {
        BindingFlags flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        MethodInfo[] found = Type.GetMethods(flags)
            .Where(m => m.Name == name && m.IsSpecialName == special && Callable(m))
            .ToArray();
        return found.Length == 0 ? null : new MethodGroup(found, Type);
    }

    /// <summary>
    /// Abstract types, which include interfaces and static classes, cannot be created, nor can open
    /// generics; components and delegates are refused as well. A struct gets a group even without a
    /// declared constructor, because its default value can still be made.
    /// </summary>
    private MethodGroup? Constructors()
    {
        if (Type.IsAbstract || typeof(Component).IsAssignableFrom(Type) || typeof(Delegate).IsAssignableFrom(Type) || Type.ContainsGenericParameters)
        {
            return null;
        }
        ConstructorInfo[] ctors = Type.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(Callable).ToArray();
        if (ctors.Length == 0 && !Type.IsValueType)
        {
            return null;
        }
        return new MethodGroup(ctors, Type, defaultStruct: Type.IsValueType);
    }

    /// <summary>
    /// Keeps out signatures that cannot cross into Lua as boxed values: pointers, ref returns and
    /// stack-only types such as Span&lt;T&gt;. A ref parameter is judged by its element type, since
    /// the by-ref type itself does not report IsByRefLike.
    /// </summary>
    private static bool Callable(MethodBase m) =>
        !m.ContainsGenericParameters
        && !m.IsDefined(typeof(ObsoleteAttribute))
        && m.GetParameters().All(p => !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike
            && !(p.ParameterType.IsByRef && p.ParameterType.GetElementType()!.IsByRefLike))
        && (m is not MethodInfo mi || (!mi.ReturnType.IsByRefLike && !mi.ReturnType.IsByRef && !mi.ReturnType.IsPointer));

    // ----- members -----

    internal abstract class Member
    {
    }

    /// <summary>
    /// Holds the raw literal, so a const of an enum type is kept as its underlying integer.
    /// </summary>
    internal sealed class ConstantMember(object? value) : Member
    {
        public object? Value { get; } = value;
    }

    /// <summary>
    /// Treats fields and properties alike. Only public accessors count, and a readonly field cannot
    /// be written. Check CanRead or CanWrite before using Getter or Setter, which compile the
    /// access on first use.
    /// </summary>
    internal sealed class PropertyMember : Member
    {
        private readonly MemberInfo _member;
        private readonly Type _bindingType;
        private MemberInvoker.Accessor? _getter;
        private MemberInvoker.Accessor? _setter;

        public PropertyMember(MemberInfo member, Type bindingType)
        {
            _member = member;
            _bindingType = bindingType;
            (CanRead, CanWrite) = member switch
            {
                PropertyInfo p => (p.GetMethod is { IsPublic: true }, p.SetMethod is { IsPublic: true }),
                FieldInfo f => (true, !f.IsInitOnly),
                _ => (false, false),
            };
        }

        public bool CanRead { get; }
        public bool CanWrite { get; }

        public MemberInvoker.Accessor Getter => _getter ??= MemberInvoker.CompileGetter(_member, _bindingType);
        public MemberInvoker.Accessor Setter => _setter ??= MemberInvoker.CompileSetter(_member, _bindingType);
    }

    internal sealed class EventMember(EventInfo e) : Member
    {
        public int PushProxy(ScriptState s, nint l)
        {
            object? target = e.AddMethod!.IsStatic ? null : MemberInvoker.ReadTarget<object>(s, l, 1);
            ScriptMarshal.PushObject(s, l, new ScriptEventProxy(s, target, e));
            return 1;
        }

        // obj.ev = obj.ev + f leaves the proxy the addition returned: nothing more to do.
        public int Assign(ScriptState s, nint l)
        {
            // A static event has no target in slot 1, so the assigned value moves up from slot 2.
            int idx = e.AddMethod!.IsStatic ? 1 : 2;
            if (ScriptMarshal.UserdataObject(s, l, idx) is ScriptEventProxy)
            {
                return 0;
            }
            throw new ScriptArgumentException($"the event '{e.Name}' takes functions only through + and - (or Add and Remove)");
        }
    }

    internal sealed class MethodGroup : Member
    {
        private readonly Candidate[] _candidates;

        public MethodGroup(MethodBase[] methods, Type bindingType, bool defaultStruct = false)
        {
            var list = methods.Select(m => new Candidate(m, bindingType)).ToList();
            // The zeroed struct is added only when the listed constructors have no parameterless
            // one; otherwise two candidates would compete for an empty argument list.
            if (defaultStruct && !methods.Any(m => m.GetParameters().Length == 0))
            {
                list.Add(Candidate.DefaultStruct(bindingType));
            }
            // Fewest required arguments first. The sort is stable and Choose replaces its pick
            // only on a higher score, so a tie goes to the candidate that requires less.
            _candidates = [.. list.OrderBy(c => c.Required)];
        }

        public int Invoke(ScriptState s, nint l, string name)
        {
            int top = LuaNative.lua_gettop(l);
            // A lone candidate skips scoring, so a wrong argument is reported by the call itself
            // and not as a missing overload.
            Candidate chosen = _candidates.Length == 1 ? _candidates[0] : Choose(s, l, top, name);
            return chosen.Invoke(s, l, top);
        }

        private Candidate Choose(ScriptState s, nint l, int top, string name)
        {
            Candidate? best = null;
            // Starting at -1 with a strict comparison means a refused candidate can never be
            // chosen, while a score of 0, as for a call without arguments, still can.
            int bestScore = -1;
            foreach (Candidate c in _candidates)
            {
                int score = c.Score(s, l, top);
                if (score > bestScore)
                {
                    best = c;
                    bestScore = score;
                }
            }
            if (best is null)
            {
                var got = new List<string>();
                for (int i = 1; i <= top; i++)
                {
                    got.Add(ScriptMarshal.TypeName(s, l, i));
                }
                throw new ScriptArgumentException($"no overload of '{name}' takes ({string.Join(", ", got)})");
            }
            return best;
        }
    }

    internal sealed class Candidate
    {
        private readonly MethodBase? _method;
        private readonly Type _bindingType;
        private readonly Type[] _consumed;
        private readonly bool _params;
        private MemberInvoker.Invoker? _invoker;

        public Candidate(MethodBase m, Type bindingType)
        {
            _method = m;
            _bindingType = bindingType;
            IsInstance = !m.IsStatic && m is not ConstructorInfo;
            // Out parameters take nothing from the script, so they are dropped before counting.
            // F(int a, out int b, string c = "", params int[] rest) consumes a, c and rest; a and
            // rest have no default, and taking off the params array leaves Required at 1.
            ParameterInfo[] ps = m.GetParameters().Where(p => !p.IsOut).ToArray();
            _params = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute));
            _consumed = ps.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
            Required = ps.Count(p => !p.IsOptional && !p.HasDefaultValue) - (_params ? 1 : 0);
        }

        /// <summary>
        /// No method stands behind this candidate, so the invoker is set here and Invoke never
        /// compiles one. Required stays 0 and the struct is made with all fields zero, without
        /// running a constructor.
        /// </summary>
        private Candidate(Type structType)
        {
            _bindingType = structType;
            _consumed = [];
            _invoker = (s, l, first, top) =>
            {
                ScriptMarshal.PushObject(s, l, RuntimeHelpers.GetUninitializedObject(structType));
                return 1;
            };
        }

        public static Candidate DefaultStruct(Type t) => new(t);

        public bool IsInstance { get; }
        public int Required { get; }

        public int Invoke(ScriptState s, nint l, int top)
        {
            _invoker ??= MemberInvoker.Compile(_method!, _bindingType);
            int first = IsInstance ? 2 : 1;
            // For an instance method that needs two arguments, a call with the object and one
            // value has top 2 and first 2, so one is given: the error names argument 3 and the
            // type of the second parameter.
            if (top - first + 1 < Required)
            {
                throw new ScriptArgumentException(top + 1, TypeBinding.DisplayName(_consumed[Math.Max(0, top - first + 1)]), "no value");
            }
            return _invoker(s, l, first, top);
        }

        // Higher is better; -1 when the arguments cannot be taken.
        public int Score(ScriptState s, nint l, int top)
        {
            int first = 1;
            if (IsInstance)
            {
                if (ScriptMarshal.Match(s, l, 1, _bindingType) == 0)
                {
                    return -1;
                }
                first = 2;
            }
            int given = top - first + 1;
            // With F(string, params int[]) there is one fixed parameter; each argument after it is
            // matched against int, the element type, and there is no upper limit on their number.
            int fixedCount = _params ? _consumed.Length - 1 : _consumed.Length;
            if (given < Required || (!_params && given > _consumed.Length))
            {
                return -1;
            }
            // Matches count double, so this one point for an exact count decides only between
            // equal match totals. If Match rates an argument 3 for both F(int) and F(int, int =
            // 0), they score 7 and 6.
            int score = given == _consumed.Length ? 1 : 0;
            for (int i = 0; i < given; i++)
            {
                Type t = i < fixedCount ? _consumed[i] : _consumed[^1].GetElementType()!;
                int m = ScriptMarshal.Match(s, l, first + i, t);
                if (m == 0)
                {
                    return -1;
                }
                score += m * 2;
            }
            return score;
        }
    }

    /// <summary>
    /// Ties a shared method group to one state. The name is the one the script used, or the
    /// metamethod's, and appears in the overload error.
    /// </summary>
    internal sealed class MethodFunction(ScriptState s, MethodGroup group, string name) : HostFunction(s)
    {
        public override string Name => name;

        public override int Invoke(nint l) => group.Invoke(State, l, name);
    }

    /// <summary>
    /// Serves getters and setters alike: the compiled accessor reads its arguments from the stack
    /// and returns the number of results it pushed.
    /// </summary>
    internal sealed class AccessorFunction(ScriptState s, string name, MemberInvoker.Accessor accessor) : HostFunction(s)
    {
        public override string Name => name;

        public override int Invoke(nint l) => accessor(State, l);
    }
}
