/*
 * Ties script functions to one host event by reflection. Add and Remove get a delegate of the
 * event's handler type from the state's Delegates, attach or detach it on the target, and then
 * report the change to Delegates. The operators and the static Add and Subtract end in those two
 * instance methods.
 */
using System.Reflection;

namespace Quorlen.Scripting;

/// <summary>
/// A host event as scripts see it: <c>obj.ev:Add(f)</c>, <c>obj.ev:Remove(f)</c>, or
/// <c>obj.ev = obj.ev + f</c> and <c>- f</c>. Subscriptions made here end when the state closes.
/// </summary>
public sealed class ScriptEventProxy
{
    private readonly ScriptState _state;
    private readonly object? _target;
    private readonly EventInfo _event;

    internal ScriptEventProxy(ScriptState state, object? target, EventInfo e)
    {
        _state = state;
        _target = target;
        _event = e;
    }

    public string Name => _event.Name;

    public void Add(ScriptFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Delegate d = _state.Delegates.Get(handler, _event.EventHandlerType!);
        _event.AddEventHandler(_target, d);
        // Recorded after the event accepts the handler, so an accessor that throws leaves no
        // record behind.
        _state.Delegates.Subscribed(_target, _event, d);
    }

    public void Remove(ScriptFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Delegate d = _state.Delegates.Get(handler, _event.EventHandlerType!);
        // An ordinary event drops only a delegate equal to an attached one, so this relies on Get
        // returning an equal delegate for the same function.
        _event.RemoveEventHandler(_target, d);
        _state.Delegates.Unsubscribed(_target, _event, d);
    }

    public static ScriptEventProxy operator +(ScriptEventProxy e, ScriptFunction handler)
    {
        ArgumentNullException.ThrowIfNull(e);
        e.Add(handler);
        // Returning the same proxy lets a script assign the result back; the subscription is
        // already made by then.
        return e;
    }

    public static ScriptEventProxy operator -(ScriptEventProxy e, ScriptFunction handler)
    {
        ArgumentNullException.ThrowIfNull(e);
        e.Remove(handler);
        return e;
    }

    public static ScriptEventProxy Add(ScriptEventProxy left, ScriptFunction right) => left + right;

    public static ScriptEventProxy Subtract(ScriptEventProxy left, ScriptFunction right) => left - right;

    public override string ToString() => "event " + _event.Name;
}
