/*
 * Finds by reflection which per-frame callbacks a behaviour type provides and keeps the flags per
 * type, so that BehaviourScheduler can enter an instance only in the lists whose call it answers.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorlen.Engine;

/// <summary>Which per-frame methods a behaviour type overrides, found once per type.</summary>
internal readonly struct BehaviourKinds
{
    private static readonly ConcurrentDictionary<Type, BehaviourKinds> s_cache = new();

    public bool HasUpdate { get; init; }
    public bool HasFixedUpdate { get; init; }
    public bool HasLateUpdate { get; init; }

    /// <summary>Receives "OnRenderObject" after each camera draws the scene.</summary>
    public bool HasRenderObject { get; init; }

    public static BehaviourKinds Of(Type type) => s_cache.GetOrAdd(type, static t => new BehaviourKinds
    {
        HasUpdate = Overrides(t, "Update"),
        HasFixedUpdate = Overrides(t, "FixedUpdate"),
        HasLateUpdate = Overrides(t, "LateUpdate"),
        HasRenderObject = MessageDispatch.Handles(t, "OnRenderObject"),
    });

    private static bool Overrides(Type type, string method)
    {
        // The empty parameter list means an overload such as Update(int) does not count.
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // A method inherited from an intermediate script class still counts, because its declaring
        // type is that class and not MonoBehaviour.
        return m is not null && m.DeclaringType != typeof(MonoBehaviour);
    }
}
