using System.Collections.Concurrent;
using System.Reflection;

namespace Quorlen.Engine;

/// <summary>
/// The fields that make up a component's saved state: public instance fields that are not marked
/// NonSerialized, and non-public ones marked <see cref="SerializeFieldAttribute"/>, base types first.
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => s_cache.GetOrAdd(type, Collect);

    public static bool IsSerialized(FieldInfo f) =>
        !f.IsStatic && !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false) && !typeof(Delegate).IsAssignableFrom(f.FieldType) &&
        (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), true));

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsSerialized(f))
                {
                    fields.Add(f);
                }
            }
        }
        return fields.ToArray();
    }
}
