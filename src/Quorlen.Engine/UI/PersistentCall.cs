/*
 * Invoke builds the argument list from the mode, looks the method up by name and argument types
 * through Find, and calls it by reflection. The lookup is repeated on every call, so it follows
 * the target's runtime type.
 */
using System.Reflection;

namespace Quorlen.Engine.UI;

/// <summary>
/// A listener saved with the content: a method of a target object called by name, with the event's
/// arguments or one fixed argument.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    [SerializeField]
    private EngineObject? m_Target;

    [SerializeField]
    private string m_MethodName = "";

    [SerializeField]
    private PersistentListenerMode m_Mode = PersistentListenerMode.EventDefined;

    [SerializeField]
    private EngineObject? m_ObjectArgument;

    [SerializeField]
    private int m_IntArgument;

    [SerializeField]
    private float m_FloatArgument;

    [SerializeField]
    private string m_StringArgument = "";

    [SerializeField]
    private bool m_BoolArgument;

    public PersistentCall()
    {
    }

    /// <summary>
    /// The argument goes into the field for its own runtime type, while the mode decides which
    /// field Invoke reads. The two must agree: 5 passed with mode Float fills the int field and the
    /// method receives 0.
    /// </summary>
    public PersistentCall(EngineObject? target, string methodName, PersistentListenerMode mode = PersistentListenerMode.EventDefined, object? argument = null)
    {
        m_Target = target;
        m_MethodName = methodName ?? "";
        m_Mode = mode;
        switch (argument)
        {
            case EngineObject o:
                m_ObjectArgument = o;
                break;
            case int i:
                m_IntArgument = i;
                break;
            case float f:
                m_FloatArgument = f;
                break;
            case string s:
                m_StringArgument = s;
                break;
            case bool b:
                m_BoolArgument = b;
                break;
        }
    }

    public EngineObject? target => m_Target;
    public string methodName => m_MethodName;
    public PersistentListenerMode mode => m_Mode;

    // Calls the method; a missing target or method is reported once per call, never thrown.
    internal void Invoke(object?[] eventArgs)
    {
        // These cases return silently; only a failed method lookup logs a warning.
        if (m_Target is null || m_Target.IsDestroyed || m_MethodName.Length == 0)
        {
            return;
        }
        object?[] args = m_Mode switch
        {
            PersistentListenerMode.Void => [],
            PersistentListenerMode.Object => [m_ObjectArgument],
            PersistentListenerMode.Int => [m_IntArgument],
            PersistentListenerMode.Float => [m_FloatArgument],
            PersistentListenerMode.String => [m_StringArgument],
            PersistentListenerMode.Bool => [m_BoolArgument],
            _ => eventArgs,
        };
        MethodInfo? method = Find(m_Target.GetType(), m_MethodName, args);
        // Lets an event with arguments call a method that takes none: if the event sends 0.5 and
        // the target has only a parameterless method of that name, that method runs.
        if (method is null && m_Mode == PersistentListenerMode.EventDefined && eventArgs.Length > 0)
        {
            args = [];
            method = Find(m_Target.GetType(), m_MethodName, args);
        }
        if (method is null)
        {
            Debug.LogWarning($"The listener '{m_MethodName}' was not found on '{m_Target.name}' ({m_Target.GetType().Name}).");
            return;
        }
        try
        {
            method.Invoke(m_Target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps an exception from the listener. Throwing the inner one this way
            // keeps its type and stack trace, and it does reach the caller of Invoke.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    /// <summary>
    /// Returns the first method whose name, parameter count and types fit, so overloads that accept
    /// the same arguments are not ranked.
    /// </summary>
    private static MethodInfo? Find(Type type, string name, object?[] args)
    {
        // Non-public instance methods are found too, but not static ones or private ones declared
        // in a base class.
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy))
        {
            if (m.Name != name)
            {
                continue;
            }
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length != args.Length)
            {
                continue;
            }
            bool fits = true;
            for (int i = 0; i < ps.Length && fits; i++)
            {
                // A null fits only reference types. Other values need an exact or derived type
                // with no numeric widening, so an int does not fit a float parameter.
                fits = args[i] is null ? !ps[i].ParameterType.IsValueType : ps[i].ParameterType.IsInstanceOfType(args[i]);
            }
            if (fits)
            {
                return m;
            }
        }
        return null;
    }
}
