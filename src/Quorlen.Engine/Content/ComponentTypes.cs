using System.Reflection;

namespace Quorlen.Engine;

/// <summary>
/// Maps the component type names written in prefab and scene documents to types. The engine's
/// assembly and every loaded assembly that references it are indexed once, when a name is first
/// missed; assemblies loaded later are indexed on the next miss, so a load never rescans. A short
/// name shared by several types means the engine's own type when one of them is the engine's.
/// </summary>
public static class ComponentTypes
{
    private static readonly Lock s_lock = new();
    private static readonly Dictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> s_byShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_indexed = [];
    private static int s_seenAssemblies;

    /// <summary>Makes the component types of an assembly known even before it is otherwise loaded.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_lock)
        {
            Index(assembly);
        }
    }

    /// <summary>Makes one component type known (a type outside any indexed assembly).</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsComponentType(type))
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }
        lock (s_lock)
        {
            Add(type);
        }
    }

    /// <summary>The type written as <paramref name="name"/> (a full name, or a short name that is unique).</summary>
    public static Type? Find(string name) => TryFind(name, out Type? type, out _) ? type : null;

    /// <summary>Like <see cref="Find"/>, with the reason when nothing or more than one type fits.</summary>
    public static bool TryFind(string name, out Type? type, out string? error)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock)
        {
            if (Lookup(name, out type, out error))
            {
                return true;
            }
            if (IndexNewAssemblies() && Lookup(name, out type, out error))
            {
                return true;
            }
            return false;
        }
    }

    /// <summary>The name a document uses for the type: the short name when it is unique, else the full name.</summary>
    public static string NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (s_lock)
        {
            IndexNewAssemblies();
            Add(type);
            return Lookup(type.Name, out Type? found, out _) && found == type ? type.Name : type.FullName ?? type.Name;
        }
    }

    private static bool Lookup(string name, out Type? type, out string? error)
    {
        error = null;
        if (s_byFullName.TryGetValue(name, out type))
        {
            return true;
        }
        if (s_byShortName.TryGetValue(name, out List<Type>? list))
        {
            if (list.Count == 1)
            {
                type = list[0];
                return true;
            }
            // Content names the engine's own components by short name ("Image", "AudioSource").
            Type[] engine = list.Where(t => t.Assembly == typeof(Component).Assembly).ToArray();
            if (engine.Length == 1)
            {
                type = engine[0];
                return true;
            }
            error = $"the component type name '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); write the full name";
            type = null;
            return false;
        }
        error = $"unknown component type '{name}'";
        return false;
    }

    // True when something new was indexed.
    private static bool IndexNewAssemblies()
    {
        Assembly[] all = AppDomain.CurrentDomain.GetAssemblies();
        if (all.Length == s_seenAssemblies && s_indexed.Count > 0)
        {
            return false;
        }
        s_seenAssemblies = all.Length;
        bool added = false;
        Assembly engine = typeof(Component).Assembly;
        string engineName = engine.GetName().Name!;
        foreach (Assembly a in all)
        {
            if (s_indexed.Contains(a) || a.IsDynamic)
            {
                continue;
            }
            if (a == engine || a.GetReferencedAssemblies().Any(r => r.Name == engineName))
            {
                Index(a);
                added = true;
            }
            else
            {
                s_indexed.Add(a);
            }
        }
        return added;
    }

    private static void Index(Assembly assembly)
    {
        if (!s_indexed.Add(assembly))
        {
            return;
        }
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (Type? t in types)
        {
            if (t is not null && IsComponentType(t))
            {
                Add(t);
            }
        }
    }

    private static void Add(Type type)
    {
        string full = type.FullName ?? type.Name;
        if (s_byFullName.TryAdd(full, type))
        {
            if (!s_byShortName.TryGetValue(type.Name, out List<Type>? list))
            {
                s_byShortName[type.Name] = list = [];
            }
            list.Add(type);
        }
    }

    private static bool IsComponentType(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition;
}
