/*
 * Turns a live object tree into a prefab or scene document in JSON text. A public call first sets
 * up the paths, then Write opens the JSON writer and runs the body, where WriteObject recurses
 * through the children and hands transforms, components and single values to the methods below it.
 * The compact result goes through JsonLayout.Format before it is returned. Paths and JSON writer
 * are fields that the next call replaces, so one instance can serve only one write at a time.
 * Content that cannot be expressed raises a ContentException carrying the place where it was
 * found.
 */
using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorlen.Engine;

/// <summary>
/// Writes objects as a prefab or scene document: the saved fields that differ from a new
/// component's, references inside the document by path, assets by the name the caller gives.
/// </summary>
internal sealed class DocumentWriter
{
    /// <summary>
    /// JsonLayout copies string values as raw text, so the escaping chosen here is what ends up in
    /// the finished document.
    /// </summary>
    private static readonly JsonWriterOptions s_options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// A null result means the object has no usable name, and WriteReference then throws.
    /// </summary>
    private readonly Func<EngineObject, string?> _assetName;
    /// <summary>
    /// One fresh component per type, made on first need and kept across calls. WriteFields only
    /// reads from it; changing one would shift what counts as a default.
    /// </summary>
    private readonly Dictionary<Type, Component> _blanks = [];
    /// <summary>
    /// Must be set before Write runs, since WriteReference looks up every object here.
    /// </summary>
    private DocumentPaths _paths = null!;
    private Utf8JsonWriter _w = null!;

    public DocumentWriter(Func<EngineObject, string?>? assetName) => _assetName = assetName ?? DefaultAssetName;

    public string WritePrefab(GameObject root)
    {
        _paths = DocumentPaths.ForPrefab(root);
        return Write(w =>
        {
            w.WritePropertyName("root");
            WriteObject(root, root.name);
        });
    }

    public string WriteScene(IReadOnlyList<GameObject> roots)
    {
        _paths = DocumentPaths.ForScene(roots);
        return Write(w =>
        {
            w.WriteStartArray("roots");
            foreach (GameObject r in roots)
            {
                WriteObject(r, r.name);
            }
            w.WriteEndArray();
        });
    }

    // Assets without a given name are named after themselves; live scene objects outside the
    // document have no name a document could use.
    private static string? DefaultAssetName(EngineObject o) => o switch
    {
        GameObject go => go.Placed ? null : go.name,
        Component c => c.gameObject.Placed ? null : c.gameObject.name,
        _ => o.name.Length > 0 ? o.name : null,
    };

    /// <summary>
    /// The body writes properties straight into the top-level object, which is opened and closed
    /// here.
    /// </summary>
    private string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (_w = new Utf8JsonWriter(stream, s_options))
        {
            _w.WriteStartObject();
            body(_w);
            _w.WriteEndObject();
        }
        // The text is taken only after the inner using has ended: the JSON writer buffers, and its
        // last bytes reach the stream when it is disposed.
        return JsonLayout.Format(Encoding.UTF8.GetString(stream.ToArray()));
    }

    private ContentException Error(string place, string message) => new("(writing)", place, message);

    /// <summary>
    /// Writes the name always, and active, layer and tag only when they differ from the defaults an
    /// ObjectNode starts with (true, 0, "Untagged"). The place is used for error messages alone and
    /// grows with the depth, as in "Root/Arm/Hand".
    /// </summary>
    private void WriteObject(GameObject go, string place)
    {
        _w.WriteStartObject();
        _w.WriteString("name", go.name);
        if (!go.activeSelf)
        {
            _w.WriteBoolean("active", false);
        }
        if (go.layer != 0)
        {
            _w.WriteNumber("layer", go.layer);
        }
        if (go.tag != "Untagged")
        {
            _w.WriteString("tag", go.tag);
        }
        WriteTransform(go.transform, place);
        // The transform is left out because WriteTransform has already written it under its own
        // key. Destroyed components are dropped here, so an object with nothing else gets no
        // "components" array.
        Component[] components = go.ComponentList.Where(c => c is not Transform && !c.IsDestroyed).ToArray();
        if (components.Length > 0)
        {
            _w.WriteStartArray("components");
            foreach (Component c in components)
            {
                string cPlace = $"{place} ({c.GetType().Name})";
                _w.WriteStartObject();
                _w.WriteString("type", ComponentTypes.NameOf(c.GetType()));
                if (c is Behaviour { enabled: false })
                {
                    _w.WriteBoolean("enabled", false);
                }
                WriteFields(c, cPlace);
                _w.WriteEndObject();
            }
            _w.WriteEndArray();
        }
        if (go.transform.childCount > 0)
        {
            _w.WriteStartArray("children");
            foreach (Transform child in go.transform.Children)
            {
                WriteObject(child.gameObject, place + "/" + child.name);
            }
            _w.WriteEndArray();
        }
        _w.WriteEndObject();
    }

    /// <summary>
    /// Leaves the whole key out for a plain transform at its resting position, rotation and scale.
    /// A subclass is always written, even at rest, because its type name would otherwise be lost.
    /// </summary>
    private void WriteTransform(Transform t, string place)
    {
        bool custom = t.GetType() != typeof(Transform);
        bool moved = t.localPosition != Vector3.zero;
        bool turned = t.localRotation != Quaternion.identity;
        bool scaled = t.localScale != Vector3.one;
        bool hasFields = SerializedFields.Of(t.GetType()).Count > 0;
        if (!custom && !moved && !turned && !scaled && !hasFields)
        {
            return;
        }
        _w.WriteStartObject("transform");
        if (custom)
        {
            _w.WriteString("type", ComponentTypes.NameOf(t.GetType()));
        }
        if (moved)
        {
            _w.WritePropertyName("localPosition");
            WriteValue(t.localPosition, typeof(Vector3), place);
        }
        if (turned)
        {
            _w.WritePropertyName("localRotation");
            WriteValue(t.localRotation, typeof(Quaternion), place);
        }
        if (scaled)
        {
            _w.WritePropertyName("localScale");
            WriteValue(t.localScale, typeof(Vector3), place);
        }
        WriteFields(t, $"{place} ({t.GetType().Name})");
        _w.WriteEndObject();
    }

    /// <summary>
    /// Compares each member with that of a blank component of the same type and writes only the
    /// differences. A reader therefore has to start from a new component, and changing a field's
    /// initial value in code changes what documents that omit it mean.
    /// </summary>
    private void WriteFields(Component c, string place)
    {
        Type type = c.GetType();
        IReadOnlyList<ValueMembers.Member> members = ValueMembers.Of(type);
        if (members.Count == 0)
        {
            return;
        }
        if (!_blanks.TryGetValue(type, out Component? blank))
        {
            _blanks[type] = blank = Component.Create(type);
        }
        // The "fields" object is opened at the first difference, so a component equal to its blank
        // leaves no empty object behind.
        bool opened = false;
        foreach (ValueMembers.Member m in members)
        {
            object? value = m.Get(c);
            if (SameAsDefault(value, m.Get(blank)))
            {
                continue;
            }
            if (!opened)
            {
                _w.WriteStartObject("fields");
                opened = true;
            }
            _w.WritePropertyName(m.Name);
            WriteValue(value, m.Type, place + "." + m.Name);
        }
        if (opened)
        {
            _w.WriteEndObject();
        }
    }

    /// <summary>
    /// Compares by content, recursing through lists and plain objects. Null equals only null, so a
    /// null list against an empty one counts as a difference and is written.
    /// </summary>
    private static bool SameAsDefault(object? value, object? blank)
    {
        if (value is null || blank is null)
        {
            return value is null && blank is null;
        }
        // Engine objects are compared by identity: two separate objects with equal content are
        // still different targets for a reference.
        if (value is EngineObject || blank is EngineObject)
        {
            return ReferenceEquals(value, blank);
        }
        // A field holding a derived class where the blank holds the base class counts as changed.
        Type t = value.GetType();
        if (t != blank.GetType())
        {
            return false;
        }
        if (t.IsValueType || value is string)
        {
            return value.Equals(blank);
        }
        if (value is IList a && blank is IList b)
        {
            if (a.Count != b.Count)
            {
                return false;
            }
            for (int i = 0; i < a.Count; i++)
            {
                if (!SameAsDefault(a[i], b[i]))
                {
                    return false;
                }
            }
            return true;
        }
        return ValueMembers.Of(t).All(m => SameAsDefault(m.Get(value), m.Get(blank)));
    }

    /// <summary>
    /// Writes one value by its runtime type. The declared type matters only for references, where
    /// WriteReference uses it to decide how much has to be spelled out.
    /// </summary>
    private void WriteValue(object? value, Type type, string place)
    {
        switch (value)
        {
            case null:
                _w.WriteNullValue();
                return;
            case string s:
                _w.WriteStringValue(s);
                return;
            case bool b:
                _w.WriteBooleanValue(b);
                return;
            case char ch:
                _w.WriteStringValue(ch.ToString());
                return;
            // Enums go out by name. A value without a name comes out as its digits in quotes, for
            // example "7".
            case Enum e:
                _w.WriteStringValue(e.ToString());
                return;
            case float f:
                WriteFloat(f, place);
                return;
            case double d:
                if (!double.IsFinite(d))
                {
                    throw Error(place, "a number that is not finite cannot be written");
                }
                _w.WriteNumberValue(d);
                return;
            case decimal m:
                _w.WriteNumberValue(m);
                return;
            // Handled before the general number case, because Convert.ToInt64 throws on values
            // above long.MaxValue.
            case ulong ul:
                _w.WriteNumberValue(ul);
                return;
            case EngineObject eo:
                WriteReference(eo, type, place);
                return;
        }
        Type vt = value.GetType();
        if (ValueMembers.IsNumber(vt))
        {
            _w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        // Only arrays and List<> itself are written as lists; another IList type falls through to
        // the checks below. The element type is passed on so that references inside the list are
        // judged by it and not by the list type.
        if (value is IList list && (vt.IsArray || (vt.IsGenericType && vt.GetGenericTypeDefinition() == typeof(List<>))))
        {
            Type element = vt.IsArray ? vt.GetElementType()! : vt.GetGenericArguments()[0];
            _w.WriteStartArray();
            for (int i = 0; i < list.Count; i++)
            {
                WriteValue(list[i], element, place + "[" + i + "]");
            }
            _w.WriteEndArray();
            return;
        }
        // Structs need no attribute, but a class must carry Serializable itself, as an inherited
        // one is not counted. Unlike WriteFields, this writes every member, with no comparison to
        // a default.
        if (vt.IsValueType || vt.IsDefined(typeof(SerializableAttribute), false))
        {
            IReadOnlyList<ValueMembers.Member> members = ValueMembers.Of(vt);
            // Number tuples become an array without names, so the member order given by
            // ValueMembers is part of the format.
            if (ValueMembers.IsNumberTuple(vt))
            {
                _w.WriteStartArray();
                foreach (ValueMembers.Member m in members)
                {
                    WriteValue(m.Get(value), m.Type, place + "." + m.Name);
                }
                _w.WriteEndArray();
                return;
            }
            _w.WriteStartObject();
            foreach (ValueMembers.Member m in members)
            {
                _w.WritePropertyName(m.Name);
                WriteValue(m.Get(value), m.Type, place + "." + m.Name);
            }
            _w.WriteEndObject();
            return;
        }
        throw Error(place, $"values of type '{vt.Name}' cannot be written to a document");
    }

    private void WriteFloat(float f, string place)
    {
        // JSON has no form for NaN or infinity. Checking here gives an error that names the place,
        // where the JSON writer's own exception would not.
        if (!float.IsFinite(f))
        {
            throw Error(place, "a number that is not finite cannot be written");
        }
        _w.WriteNumberValue(f);
    }

    /// <summary>
    /// Produces null for a destroyed target, {"ref": path} for one inside the document, and
    /// {"asset": name} for anything else. A target with neither path nor name is an error.
    /// </summary>
    private void WriteReference(EngineObject target, Type fieldType, string place)
    {
        if (target.IsDestroyed)
        {
            _w.WriteNullValue();
            return;
        }
        GameObject? go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        string? path = null;
        try
        {
            // A null path sends the target to the asset branch. Things that are neither objects
            // nor components have no path and go there directly.
            path = go is null ? null : _paths.PathOf(go);
        }
        catch (InvalidOperationException e)
        {
            throw Error(place, e.Message);
        }
        if (path is null)
        {
            string name = _assetName(target) ?? throw Error(place, $"'{target.name}' is neither inside the document nor a named asset");
            _w.WriteStartObject();
            _w.WriteString("asset", name);
            _w.WriteEndObject();
            return;
        }
        _w.WriteStartObject();
        _w.WriteString("ref", path);
        if (target is Component component)
        {
            // The path alone suffices when the target is the first component fitting the field.
            // The component is named when another one comes first, or when the field could hold
            // the GameObject too and a bare path would be ambiguous.
            Component? first = go!.ComponentList.FirstOrDefault(fieldType.IsInstanceOfType);
            if (first != component || fieldType.IsAssignableFrom(typeof(GameObject)))
            {
                Type exact = component.GetType();
                _w.WriteString("component", ComponentTypes.NameOf(exact));
                // Counts among components of the target's type, subclasses included. With
                // components A, B, B and the second B as target, the index is 1; index 0 is left
                // out.
                int index = go.ComponentList.Where(exact.IsInstanceOfType).ToList().IndexOf(component);
                if (index > 0)
                {
                    _w.WriteNumber("index", index);
                }
            }
        }
        _w.WriteEndObject();
    }
}
