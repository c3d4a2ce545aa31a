/*
 * Turns the nodes of a DocumentParser into GameObjects and fills their saved fields from JSON.
 * Build runs two passes: Create makes the objects, their hierarchy and components and queues what
 * has values to store, then Bind walks that queue while ReadMembers and Read convert JSON by the
 * declared type of the receiving member. References resolve through paths that exist once the
 * first pass is over, so Create must not read field values. The JSON belongs to the parser, which
 * has to stay undisposed until Build returns. Errors carry a place string that grows with nested
 * fields and items.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Quorlen.Engine;

/// <summary>
/// Builds the objects of a parsed document, detached from every scene: first the objects and
/// their components, then the saved fields, so references can point anywhere in the document.
/// </summary>
internal sealed class DocumentBinder
{
    private readonly string _document;
    /// <summary>
    /// May be null: a document without asset references still builds, and the first asset reference
    /// met throws.
    /// </summary>
    private readonly IAssetResolver? _assets;
    /// <summary>
    /// Filled by Create parent first, an object's transform ahead of its components, and bound in
    /// that same order. Nothing empties the list, so one binder serves one document.
    /// </summary>
    private readonly List<(Component Component, ComponentNode Node)> _pending = [];
    /// <summary>
    /// Null during the first pass. ReadReference uses it unchecked, which holds because values are
    /// read in the second pass alone.
    /// </summary>
    private DocumentPaths? _paths;

    public DocumentBinder(string document, IAssetResolver? assets)
    {
        _document = document;
        _assets = assets;
    }

    /// <summary>The built roots, unplaced; on an error everything built so far is thrown away.</summary>
    public List<GameObject> Build(DocumentParser parsed)
    {
        var roots = new List<GameObject>();
        try
        {
            foreach (ObjectNode node in parsed.Roots)
            {
                roots.Add(Create(node, null));
            }
            // Has to follow the loop above, since a prefab's top level is copied from the root's
            // children at this moment. The parser gives a prefab exactly one root, so roots[0]
            // exists.
            _paths = parsed.IsScene ? DocumentPaths.ForScene(roots) : DocumentPaths.ForPrefab(roots[0]);
            foreach ((Component component, ComponentNode node) in _pending)
            {
                Bind(component, node);
            }
            return roots;
        }
        catch
        {
            World world = EngineHost.Require().World;
            foreach (GameObject root in roots)
            {
                world.DestroyNow(root);
            }
            throw;
        }
    }

    private ContentException Error(string place, string message, Exception? inner = null) => new(_document, place, message, inner);

    /// <summary>
    /// Builds one object and, by recursion, its subtree. Component type names are resolved here, so
    /// an unknown type fails before any field value is read.
    /// </summary>
    private GameObject Create(ObjectNode node, GameObject? parent)
    {
        // The transform's type is an argument of the object's constructor, so it is settled first.
        // A missing node, or a node without a type, means a plain Transform.
        Type transformType = typeof(Transform);
        if (node.Transform?.TypeName is { } tn)
        {
            transformType = ResolveType(tn, node.Transform.Place);
            if (!typeof(Transform).IsAssignableFrom(transformType))
            {
                throw Error(node.Transform.Place, $"'{tn}' is not a transform type");
            }
        }
        var go = new GameObject(node.Name, false, transformType)
        {
            layer = node.Layer,
            tag = node.Tag,
        };
        go.SetActiveSelfSilently(node.Active);
        if (parent is not null)
        {
            go.Placed = false;
            // The link is made from both ends, the parent's child list and the child's own parent.
            // Appending keeps document order, which the index in a path such as "Item[2]" counts
            // by.
            parent.transform.Children.Add(go.transform);
            go.transform.LinkParent(parent.transform);
        }
        if (node.Transform is not null)
        {
            _pending.Add((go.transform, node.Transform));
        }
        foreach (ComponentNode c in node.Components)
        {
            // TypeName may be null for a transform node, but not here: the parser refuses a
            // component without a "type" text.
            Type type = ResolveType(c.TypeName!, c.Place);
            if (typeof(Transform).IsAssignableFrom(type))
            {
                throw Error(c.Place, "a transform is given under \"transform\", not among the components");
            }
            Component component = go.AttachWithoutCallbacks(type);
            // Null means the key was absent and the component keeps its own default. When the key
            // is present, even true is refused on a component that is not a Behaviour.
            if (c.Enabled is { } enabled)
            {
                if (component is not Behaviour b)
                {
                    throw Error(c.Place, $"'{type.Name}' has no enabled switch");
                }
                b.SetEnabledSilently(enabled);
            }
            _pending.Add((component, c));
        }
        foreach (ObjectNode child in node.Children)
        {
            // The result can be dropped because the child has already linked itself to its parent.
            Create(child, go);
        }
        return go;
    }

    /// <summary>
    /// Looks a type name up for components, transforms and the "component" key of references,
    /// turning a failed lookup into an error at the given place.
    /// </summary>
    private Type ResolveType(string name, string place)
    {
        if (!ComponentTypes.TryFind(name, out Type? type, out string? error))
        {
            throw Error(place, error!);
        }
        return type!;
    }

    /// <summary>
    /// Stores the values of one queued component. A transform key missing from the document leaves
    /// that property untouched; "fields" come last, so on a transform they are applied over the
    /// properties set above.
    /// </summary>
    private void Bind(Component component, ComponentNode node)
    {
        if (component is Transform t)
        {
            if (node.LocalPosition is { } p)
            {
                t.localPosition = (Vector3)Read(p, typeof(Vector3), node.Place + ".localPosition")!;
            }
            if (node.LocalRotation is { } r)
            {
                t.localRotation = (Quaternion)Read(r, typeof(Quaternion), node.Place + ".localRotation")!;
            }
            if (node.LocalEulerAngles is { } e)
            {
                t.localEulerAngles = (Vector3)Read(e, typeof(Vector3), node.Place + ".localEulerAngles")!;
            }
            if (node.LocalScale is { } s)
            {
                t.localScale = (Vector3)Read(s, typeof(Vector3), node.Place + ".localScale")!;
            }
        }
        if (node.Fields is { } fields)
        {
            ReadMembers(fields, component, component.GetType(), node.Place);
        }
    }

    /// <summary>
    /// Walks the JSON rather than the member list: a member the document omits keeps the value the
    /// target already has, a name that matches no member is an error, and a repeated name is stored
    /// twice, so the last one wins. Names compare case-sensitively. It serves components and nested
    /// composites alike.
    /// </summary>
    private void ReadMembers(JsonElement fields, object target, Type type, string place)
    {
        IReadOnlyList<ValueMembers.Member> members = ValueMembers.Of(type);
        foreach (JsonProperty p in fields.EnumerateObject())
        {
            ValueMembers.Member? m = null;
            foreach (ValueMembers.Member candidate in members)
            {
                if (candidate.Name == p.Name)
                {
                    m = candidate;
                    break;
                }
            }
            if (m is null)
            {
                throw Error(place, $"'{type.Name}' has no saved field \"{p.Name}\"");
            }
            string fieldPlace = place + "." + p.Name;
            object? value = Read(p.Value, m.Type, fieldPlace);
            // The try covers the store alone, because Read already reports its own place.
            // Reflection wraps an exception thrown by the member in a TargetInvocationException,
            // so the inner message is the useful one.
            try
            {
                m.Set(target, value);
            }
            catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
            {
                throw Error(fieldPlace, "the value cannot be stored: " + (e.InnerException ?? e).Message, e);
            }
        }
    }

    /// <summary>
    /// Picks the conversion by the declared type, and the order of the tests matters: bool, enum,
    /// numbers and char are value types too and must be caught before the struct branch. JSON null
    /// is accepted for nullables, strings, references, lists and serializable classes; the other
    /// supported types throw on it.
    /// </summary>
    private object? Read(JsonElement v, Type type, string place)
    {
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            return v.ValueKind == JsonValueKind.Null ? null : Read(v, nullable, place);
        }
        if (type == typeof(string))
        {
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Null => null,
                _ => throw Error(place, "expected a text"),
            };
        }
        if (type == typeof(bool))
        {
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(place, "expected true or false"),
            };
        }
        if (type.IsEnum)
        {
            return ReadEnum(v, type, place);
        }
        if (ValueMembers.IsNumber(type))
        {
            return ReadNumber(v, type, place);
        }
        if (type == typeof(char))
        {
            string? s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // One character means one UTF-16 unit, so an empty text fails, and so does an emoji
            // stored as a surrogate pair.
            return s is { Length: 1 } ? s[0] : throw Error(place, "expected a text of one character");
        }
        // An interface can only be filled by reference, since a document value names no class to
        // create for it. A member declared as IList<T> therefore lands here and not in the list
        // branch.
        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface)
        {
            return ReadReference(v, type, place);
        }
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            List<object?> items = ReadItems(v, element, place);
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }
            return array;
        }
        // Tested ahead of the serializable branch, because List<T> itself carries that attribute
        // and would otherwise be read as an object of fields.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in ReadItems(v, type.GetGenericArguments()[0], place))
            {
                list.Add(item);
            }
            return list;
        }
        if (type.IsValueType)
        {
            // The struct starts zeroed with no constructor run, so members left out of the
            // document are zero. It stays boxed while ReadComposite fills it, so the writes reach
            // the same instance that is returned.
            return ReadComposite(v, type, place, RuntimeHelpers.GetUninitializedObject(type));
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type) && !type.IsAbstract)
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            // Unlike a struct, a class with a parameterless constructor starts from the values
            // that constructor sets, and omitted fields keep them.
            return ReadComposite(v, type, place, CreateBlank(type));
        }
        throw Error(place, $"values of type '{type.Name}' cannot be read from a document");
    }

    /// <summary>
    /// Reads array items in order for both arrays and lists, adding the position to the place, so a
    /// bad third item of "points" is reported at "points[2]".
    /// </summary>
    private List<object?> ReadItems(JsonElement v, Type element, string place)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Error(place, "expected an array");
        }
        var items = new List<object?>();
        int i = 0;
        foreach (JsonElement item in v.EnumerateArray())
        {
            items.Add(Read(item, element, place + "[" + i.ToString(CultureInfo.InvariantCulture) + "]"));
            i++;
        }
        return items;
    }

    /// <summary>
    /// Fills the given target and returns it. A type made of numbers may be written as a bare
    /// array, matched to its members by position; otherwise an object of named fields is needed.
    /// </summary>
    private object ReadComposite(JsonElement v, Type type, string place, object target)
    {
        if (v.ValueKind == JsonValueKind.Array && ValueMembers.IsNumberTuple(type))
        {
            IReadOnlyList<ValueMembers.Member> members = ValueMembers.Of(type);
            // The count must match exactly: with members x, y and z, the array [1, 2] is refused
            // with "expected 3 numbers (x, y, z)".
            if (v.GetArrayLength() != members.Count)
            {
                throw Error(place, $"expected {members.Count} numbers ({string.Join(", ", members.Select(m => m.Name))})");
            }
            int i = 0;
            foreach (JsonElement item in v.EnumerateArray())
            {
                ValueMembers.Member m = members[i++];
                m.Set(target, ReadNumber(item, m.Type, place + "." + m.Name));
            }
            return target;
        }
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw Error(place, $"expected an object of the fields of '{type.Name}'");
        }
        ReadMembers(v, target, type, place);
        return target;
    }

    private object ReadNumber(JsonElement v, Type type, string place)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            throw Error(place, "expected a number");
        }
        try
        {
            if (type == typeof(float))
            {
                return v.GetSingle();
            }
            if (type == typeof(double))
            {
                return v.GetDouble();
            }
            if (type == typeof(decimal))
            {
                return v.GetDecimal();
            }
            // Fails for 1.5 and also for whole numbers beyond the range of long. Only ulong gets a
            // second try, so 18446744073709551615 is accepted there and is "expected a whole
            // number" for an int.
            if (!v.TryGetInt64(out long whole))
            {
                if (type == typeof(ulong) && v.TryGetUInt64(out ulong big))
                {
                    return big;
                }
                throw Error(place, "expected a whole number");
            }
            // The narrowing is checked: 300 for a byte arrives as the long 300, ChangeType throws
            // OverflowException, and the catch below reports the range error.
            return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException e)
        {
            throw Error(place, $"the number is out of the range of '{type.Name}'", e);
        }
    }

    /// <summary>
    /// Accepts a whole number or a text. The number is not compared with the defined names, so
    /// combined flag values pass; a text is case-sensitive and may list several names separated by
    /// commas.
    /// </summary>
    private object ReadEnum(JsonElement v, Type type, string place)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n))
        {
            return Enum.ToObject(type, n);
        }
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), false, out object? parsed))
        {
            return parsed!;
        }
        throw Error(place, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>
    /// Resolves null, an asset by name, or an object of this document by path. A path may be
    /// narrowed by "component", a type name, and "index", the zero-based position among the
    /// matching components.
    /// </summary>
    private EngineObject? ReadReference(JsonElement v, Type type, string place)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw Error(place, "expected null, {\"ref\": path} or {\"asset\": name}");
        }
        if (v.TryGetProperty("asset", out JsonElement asset))
        {
            // The asset form allows no second key, so mixing "asset" with "ref" or "component" is
            // refused instead of one of them being ignored.
            if (asset.ValueKind != JsonValueKind.String || v.EnumerateObject().Count() != 1)
            {
                throw Error(place, "an asset reference is {\"asset\": name}");
            }
            string name = asset.GetString()!;
            if (_assets is null)
            {
                throw Error(place, $"the asset '{name}' cannot be found: the document has no asset source");
            }
            EngineObject? found = _assets.ResolveAsset(name, type);
            return found ?? throw Error(place, $"the asset '{name}' ({type.Name}) is missing");
        }
        if (!v.TryGetProperty("ref", out JsonElement refElement) || refElement.ValueKind != JsonValueKind.String)
        {
            throw Error(place, "expected null, {\"ref\": path} or {\"asset\": name}");
        }
        string path = refElement.GetString()!;
        GameObject target = _paths!.Find(path, out string? pathError) ?? throw Error(place, "broken reference: " + pathError);
        Type? named = null;
        int index = 0;
        foreach (JsonProperty p in v.EnumerateObject())
        {
            // The guards on the cases send a known key with a bad value, such as an index of -1,
            // to the default branch along with unknown keys.
            switch (p.Name)
            {
                case "ref":
                    break;
                case "component" when p.Value.ValueKind == JsonValueKind.String:
                    named = ResolveType(p.Value.GetString()!, place);
                    break;
                case "index" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i) && i >= 0:
                    index = i;
                    break;
                default:
                    throw Error(place, $"unknown or malformed key \"{p.Name}\" of a reference");
            }
        }
        // Without a component name, a field that can hold a GameObject gets the object itself.
        // This includes fields declared as a base type of GameObject, where a component might fit
        // as well.
        if (named is null && type.IsAssignableFrom(typeof(GameObject)))
        {
            return target;
        }
        Type wanted = named ?? type;
        if (!type.IsAssignableFrom(wanted))
        {
            throw Error(place, $"a '{wanted.Name}' does not fit a field of type '{type.Name}'");
        }
        int seen = 0;
        foreach (Component c in target.ComponentList)
        {
            // The counter moves only on a type match, because && skips it otherwise. With
            // Transform, Button, Image, Button and index 1, the first Button compares 0 and raises
            // the counter, and the second compares 1 and is returned. Derived types count as
            // matches.
            if (wanted.IsInstanceOfType(c) && seen++ == index)
            {
                return c;
            }
        }
        throw Error(place, $"broken reference: \"{path}\" has no {wanted.Name}" + (index > 0 ? $" number {index}" : ""));
    }

    /// <summary>
    /// Finds a parameterless constructor whether public or not. A class without one is created
    /// zeroed, with neither constructor nor field initializers run.
    /// </summary>
    private static object CreateBlank(Type type)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        return type.GetConstructor(flags, Type.EmptyTypes) is { } ctor ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
    }
}
