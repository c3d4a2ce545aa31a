/*
 * Makes host delegates that call Lua functions. Get looks in a weak cache keyed by function
 * address and delegate type; on a miss it takes a reference to the function, wraps it in a
 * LuaDelegateTarget and lets a factory compiled by Build produce the delegate. Subscribed and
 * Unsubscribed only keep a record of event handlers, which ReleaseAll uses to detach them. Dead
 * cache entries go through OnReferenceReleased or Prune.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quorlen.Scripting;

/// <summary>
/// Host delegates made from Lua functions. The same function and delegate type give the same
/// delegate while it lives, so a listener added from a script can be removed again. Closing the
/// state unsubscribes what scripts subscribed to host events and leaves every delegate it handed
/// out inert: calling one then does nothing and holds nothing of the closed state.
/// </summary>
internal sealed class DelegateBridge
{
    /// <summary>
    /// Shared by all bridges, hence the concurrent dictionary. A factory receives its target as an
    /// argument, so it is tied to no script state.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> s_factories = new();
    private static readonly MethodInfo s_invoke = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Invoke))!;

    private readonly ScriptState _state;
    /// <summary>
    /// Weak, so the cache does not keep a delegate alive. A function's address can be reused once
    /// Lua has collected it, so an entry counts only while its delegate lives.
    /// </summary>
    private readonly Dictionary<(nint Function, Type Type), WeakReference<Delegate>> _cache = [];
    private readonly Dictionary<int, (nint, Type)> _keyOfRef = [];
    /// <summary>
    /// Strong references: a recorded handler stays alive, so Get keeps finding it in the cache
    /// until it is unsubscribed.
    /// </summary>
    private readonly List<(object? Target, EventInfo Event, Delegate Handler)> _subscriptions = [];

    public DelegateBridge(ScriptState state) => _state = state;

    public int Count
    {
        get
        {
            Prune();
            return _cache.Count;
        }
    }

    public static ScriptFunction? ScriptSource(Delegate d) => d.Target is LuaDelegateTarget t ? t.Function : null;

    /// <summary>The delegate of type <paramref name="type"/> for the Lua function at <paramref name="idx"/>.</summary>
    public Delegate Get(nint l, int idx, Type type)
    {
        nint fn = LuaNative.lua_topointer(l, idx);
        if (_cache.TryGetValue((fn, type), out WeakReference<Delegate>? weak) && weak.TryGetTarget(out Delegate? existing))
        {
            return existing;
        }
        LuaNative.lua_pushvalue(l, idx);
        var function = (ScriptFunction)_state.References.Take(l, isFunction: true);
        Func<LuaDelegateTarget, Delegate> factory = s_factories.GetOrAdd(type, Build);
        Delegate d = factory(new LuaDelegateTarget(function));
        // Overwrites a dead entry left under the same key.
        _cache[(fn, type)] = new WeakReference<Delegate>(d);
        _keyOfRef[function.Reference] = (fn, type);
        return d;
    }

    public Delegate Get(ScriptFunction function, Type type)
    {
        nint l = _state.MainPointer;
        function.Push(l);
        try
        {
            return Get(l, -1, type);
        }
        finally
        {
            // Pops the pushed function even when Get throws, for example because the type is not a
            // delegate type.
            LuaNative.lua_settop(l, -2);
        }
    }

    public void Subscribed(object? target, EventInfo e, Delegate handler) => _subscriptions.Add((target, e, handler));

    public void Unsubscribed(object? target, EventInfo e, Delegate handler)
    {
        // The target is compared by reference, so an overridden Equals cannot match another
        // object. A handler recorded twice needs two calls, as one call removes one record.
        int i = _subscriptions.FindIndex(s => ReferenceEquals(s.Target, target) && s.Event == e && s.Handler == handler);
        if (i >= 0)
        {
            _subscriptions.RemoveAt(i);
        }
    }

    public void OnReferenceReleased(int reference)
    {
        // The entry goes only if its delegate is dead. By the time an old reference is released,
        // Get may have stored a new live delegate under the same key, and that one must stay.
        if (_keyOfRef.Remove(reference, out (nint, Type) key)
            && _cache.TryGetValue(key, out WeakReference<Delegate>? weak) && !weak.TryGetTarget(out _))
        {
            _cache.Remove(key);
        }
    }

    public void Prune()
    {
        // Dead keys are gathered first so the dictionary is not changed while it is enumerated;
        // the list is created only when one is found.
        List<(nint, Type)>? dead = null;
        foreach (KeyValuePair<(nint, Type), WeakReference<Delegate>> e in _cache)
        {
            if (!e.Value.TryGetTarget(out _))
            {
                (dead ??= []).Add(e.Key);
            }
        }
        if (dead is not null)
        {
            foreach ((nint, Type) k in dead)
            {
                _cache.Remove(k);
            }
        }
    }

    public void ReleaseAll()
    {
        foreach ((object? target, EventInfo e, Delegate handler) in _subscriptions)
        {
            // A removal that fails in one of these ways is logged, and the loop goes on to detach
            // the remaining handlers.
            try
            {
                e.RemoveEventHandler(target, handler);
            }
            catch (Exception ex) when (ex is InvalidOperationException or TargetInvocationException or ArgumentException)
            {
                Engine.Debug.LogException(ex);
            }
        }
        _subscriptions.Clear();
        _cache.Clear();
        _keyOfRef.Clear();
    }

    private static Func<LuaDelegateTarget, Delegate> Build(Type type)
    {
        // Delegate and MulticastDelegate themselves have no Invoke method, so they are refused
        // here too.
        MethodInfo invoke = type.GetMethod("Invoke") ?? throw new ArgumentException($"{type} is not a delegate type.");
        ParameterExpression[] ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        ParameterExpression target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        // The conversion to object boxes value types, which an object array initializer would not
        // accept as they are.
        NewArrayExpression args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(target, s_invoke, args, Expression.Constant(invoke.ReturnType, typeof(Type)));
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        // The inner lambda captures target, so one compilation per type can serve many functions.
        // For Func<int, string> the factory amounts to target => a => (string)target.Invoke(new
        // object[] { a }, typeof(string)).
        LambdaExpression inner = Expression.Lambda(type, body, ps);
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(inner, target).Compile();
    }
}
