using System.Collections.Concurrent;
using System.Reflection;

namespace Quorlen.Engine;

/// <summary>
/// The named parts a document gives a value: the saved fields of components, serialisable classes
/// and structs, and the four sides of a <see cref="Rect"/> (whose fields are private).
/// </summary>
internal static class ValueMembers
{
    private static readonly ConcurrentDictionary<Type, Member[]> s_cache = new();

    public static IReadOnlyList<Member> Of(Type type) => s_cache.GetOrAdd(type, Collect);

    /// <summary>A struct whose parts are all numbers may be written as an array ([x, y, z]).</summary>
    public static bool IsNumberTuple(Type type)
    {
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum)
        {
            return false;
        }
        IReadOnlyList<Member> members = Of(type);
        return members.Count > 0 && members.All(m => IsNumber(m.Type));
    }

    public static bool IsNumber(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(decimal);

    private static Member[] Collect(Type type)
    {
        if (type == typeof(Rect))
        {
            return new[] { "x", "y", "width", "height" }.Select(n => Member.Of(type.GetProperty(n)!)).ToArray();
        }
        return SerializedFields.Of(type).Select(Member.Of).ToArray();
    }

    /// <summary>A field or property that can be read and written on an instance (a boxed struct too).</summary>
    internal sealed class Member
    {
        private readonly FieldInfo? _field;
        private readonly PropertyInfo? _property;

        private Member(string name, Type type, FieldInfo? field, PropertyInfo? property)
        {
            Name = name;
            Type = type;
            _field = field;
            _property = property;
        }

        public string Name { get; }
        public Type Type { get; }

        public static Member Of(FieldInfo f) => new(f.Name, f.FieldType, f, null);
        public static Member Of(PropertyInfo p) => new(p.Name, p.PropertyType, null, p);

        public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

        public void Set(object target, object? value)
        {
            if (_field is not null)
            {
                _field.SetValue(target, value);
            }
            else
            {
                _property!.SetValue(target, value);
            }
        }
    }
}
