/*
 * Copies in two passes. CopyObject first builds every object and component of the tree, recording
 * original-to-copy links in a map and component pairs in a list; only then does CopyFields fill in
 * the saved fields, since a field may refer to an object that comes later in the tree. The
 * finished copy is handed to the world and given its final position last. Cloning a component
 * clones its whole object tree and returns the matching component, while assets clone themselves.
 */
using System.Collections;
using System.Runtime.CompilerServices;

namespace Quorlen.Engine;

/// <summary>
/// Deep copy behind Instantiate: the object tree and its components are copied, saved fields are
/// copied value by value, and references to objects inside the original tree point into the copy.
/// </summary>
internal static class ObjectCloner
{
    public static EngineObject Clone(EngineObject original, Transform? parent, bool worldSpace, (Vector3 Position, Quaternion Rotation)? placement)
    {
        if (original.IsDestroyed)
        {
            throw new ArgumentException("The object to instantiate has been destroyed.", nameof(original));
        }
        switch (original)
        {
            case GameObject go:
                return CloneTree(go, parent, worldSpace, placement);
            case Component c:
                // The map leads from the original component to its twin, so the caller gets the
                // same component on the new object.
                GameObject copy = CloneTree(c.gameObject, parent, worldSpace, placement, out Dictionary<EngineObject, EngineObject> map);
                return map[c];
            case ICloneableAsset asset:
                // An asset has no place in a scene, so parent, worldSpace and placement are not
                // used here.
                EngineObject clone = asset.CloneAsset();
                clone.name = original.name + "(Clone)";
                return clone;
            default:
                throw new NotSupportedException($"Objects of type '{original.GetType().Name}' cannot be instantiated.");
        }
    }

    private static GameObject CloneTree(GameObject original, Transform? parent, bool worldSpace, (Vector3, Quaternion)? placement) =>
        CloneTree(original, parent, worldSpace, placement, out _);

    private static GameObject CloneTree(GameObject original, Transform? parent, bool worldSpace,
        (Vector3 Position, Quaternion Rotation)? placement, out Dictionary<EngineObject, EngineObject> map)
    {
        World world = EngineHost.Require().World;
        // Keys are compared by identity, so an Equals override on an engine type can't merge two
        // entries.
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        GameObject root = CopyObject(original, null, map, pairs);
        // Only the root gets the suffix; objects below it keep the plain names CopyObject gave
        // them.
        root.name = original.name + "(Clone)";
        foreach ((Component from, Component to) in pairs)
        {
            CopyFields(from, to, map);
        }
        // Placing comes after the field pass, so no component is placed with half-copied fields.
        // It also comes after the tree walk, so a parent inside the original tree can't make the
        // walk meet its own copy.
        world.Place(root, parent, original.activeSelf);
        if (placement is { } p)
        {
            // An explicit placement is in world space and wins over worldSpace. With neither, the
            // copied local values stand under the new parent.
            root.transform.SetPositionAndRotation(p.Position, p.Rotation);
        }
        else if (worldSpace && parent is not null)
        {
            // Only position and rotation are matched to the original; the local scale stays as
            // copied.
            root.transform.SetPositionAndRotation(original.transform.position, original.transform.rotation);
        }
        return root;
    }

    private static GameObject CopyObject(GameObject from, GameObject? parentCopy, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        // The transform's runtime type is passed on, so an object with a Transform subclass gets
        // the same subclass.
        var to = new GameObject(from.name, false, from.transform.GetType())
        {
            layer = from.layer,
            tag = from.tag,
        };
        to.SetActiveSelfSilently(from.activeSelf);
        map[from] = to;
        to.transform.CopyLocalFrom(from.transform);
        // The transform is mapped and paired here because the component loop below skips
        // transforms. The pair carries over saved fields of subclasses; CopyLocalFrom handles the
        // private local values.
        map[from.transform] = to.transform;
        pairs.Add((from.transform, to.transform));
        foreach (Component c in from.ComponentList)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            Component copy = to.AttachWithoutCallbacks(c.GetType());
            if (c is Behaviour b)
            {
                ((Behaviour)copy).SetEnabledSilently(b.enabled);
            }
            map[c] = copy;
            pairs.Add((c, copy));
        }
        if (parentCopy is not null)
        {
            // The link is made directly rather than through SetParent, so OnParentChanged does not
            // run on a half-built tree. Appending in walk order keeps the sibling order.
            to.Placed = false;
            parentCopy.transform.Children.Add(to.transform);
            to.transform.LinkParent(parentCopy.transform);
        }
        foreach (Transform child in from.transform.Children)
        {
            CopyObject(child.gameObject, to, map, pairs);
        }
        return to;
    }

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (System.Reflection.FieldInfo f in SerializedFields.Of(from.GetType()))
        {
            f.SetValue(to, CopyValue(f.GetValue(from), map));
        }
    }

    /// <summary>
    /// Returns what the copy's field should hold: a mapped twin, a fresh container or the same
    /// value. Shared containers are not tracked, so two fields holding one list end up with two
    /// lists.
    /// </summary>
    internal static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // An object outside the cloned tree is not in the map, so both original and copy
                // refer to it.
                return map.TryGetValue(eo, out EngineObject? copy) ? copy : eo;
            case string:
                return value;
            case Array array:
                Type elementType = array.GetType().GetElementType()!;
                // Such elements hold no references to redirect, so a shallow clone is enough.
                if (elementType.IsPrimitive || elementType.IsEnum)
                {
                    return array.Clone();
                }
                var newArray = Array.CreateInstance(elementType, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    newArray.SetValue(CopyValue(array.GetValue(i), map), i);
                }
                return newArray;
        }
        Type type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }
        // Matches List<T> itself, not classes derived from it.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in (IList)value)
            {
                list.Add(CopyValue(item, map));
            }
            return list;
        }
        // The attribute must be on the runtime type itself, as inherited ones are not looked up.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            object copy = CreateBlank(type);
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }

    private static object CreateBlank(Type type)
    {
        // Run the parameterless constructor when there is one, so runtime-only state is initialised.
        if (type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor)
        {
            return ctor.Invoke(null);
        }
        // No constructor or field initialiser runs here, so fields that CopyFields does not fill
        // stay at their defaults.
        return RuntimeHelpers.GetUninitializedObject(type);
    }
}
