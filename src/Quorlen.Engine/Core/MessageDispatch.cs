using System.Collections.Concurrent;
using System.Reflection;

namespace Quorlen.Engine;

/// <summary>Finds and calls methods by name for SendMessage and Invoke, with a per-type cache.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_methods = new();

    /// <summary>Sends to every behaviour of the object; true when at least one had the method.</summary>
    public static bool Send(GameObject go, string methodName, object? value)
    {
        bool received = false;
        foreach (Component c in go.ComponentList.ToArray())
        {
            if (c is MonoBehaviour mb && !mb.IsDestroyed)
            {
                received |= SendTo(mb, methodName, value);
            }
        }
        return received;
    }

    public static bool SendTo(MonoBehaviour target, string methodName, object? value)
    {
        MethodInfo[] candidates = s_methods.GetOrAdd((target.GetType(), methodName), static key => Find(key.Item1, key.Item2));
        foreach (MethodInfo m in candidates)
        {
            ParameterInfo[] ps = m.GetParameters();
            object?[]? args;
            if (ps.Length == 0)
            {
                args = null;
            }
            else if (ps.Length == 1 && Accepts(ps[0].ParameterType, value))
            {
                args = [value];
            }
            else
            {
                continue;
            }
            try
            {
                m.Invoke(target, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Debug.LogException(e.InnerException, target);
            }
            return true;
        }
        return false;
    }

    /// <summary>Whether the type has a method of that name a message can reach.</summary>
    public static bool Handles(Type type, string methodName) =>
        s_methods.GetOrAdd((type, methodName), static key => Find(key.Item1, key.Item2)).Length > 0;

    /// <summary>
    /// Sends to the enabled behaviours of an active object only, as engine events are delivered;
    /// objects without a receiver cost a type lookup per behaviour and nothing else.
    /// </summary>
    public static void SendToEnabled(GameObject go, string methodName, object? value)
    {
        List<Component> components = go.ComponentList;
        MonoBehaviour[]? found = null;
        int n = 0;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is MonoBehaviour mb && mb.isActiveAndEnabled && Handles(mb.GetType(), methodName))
            {
                found ??= new MonoBehaviour[components.Count];
                found[n++] = mb;
            }
        }
        // Receivers are gathered first, so one that adds or removes components changes no walk.
        for (int i = 0; i < n; i++)
        {
            if (found![i].isActiveAndEnabled)
            {
                SendTo(found[i], methodName, value);
            }
        }
    }

    private static bool Accepts(Type parameter, object? value)
    {
        if (value is null)
        {
            return !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null;
        }
        return parameter.IsInstanceOfType(value);
    }

    private static MethodInfo[] Find(Type type, string name)
    {
        var found = new List<MethodInfo>();
        for (Type? t = type; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                {
                    found.Add(m);
                }
            }
        }
        // One-argument overloads first so a given value reaches them.
        return found.OrderByDescending(m => m.GetParameters().Length).ToArray();
    }
}
