/*
 * Turns an untyped native result into the caller's type by direct match, then by
 * culture-independent conversion, and otherwise falls back to an empty value.
 */
using System.Globalization;

namespace Quorlen.Platform;

// Results from the native side arrive untyped; callers get their type or its empty value.
internal static class NativeValue
{
    public static T To<T>(object? value)
    {
        if (value is T t)
        {
            return t;
        }
        if (value is not null && value is IConvertible)
        {
            try
            {
                // Convert.ChangeType cannot target a Nullable type, so int? converts as int.
                Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
                if (target == typeof(bool) && value is string s)
                {
                    // "TRUE" gives true; other text, such as "1", gives false without an
                    // exception.
                    return (T)(object)string.Equals(s, "true", StringComparison.OrdinalIgnoreCase);
                }
                if (typeof(IConvertible).IsAssignableFrom(target))
                {
                    // A boxed int 5 asked for as long becomes 5L; "abc" asked for as int throws
                    // and ends as 0.
                    return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                }
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
            }
        }
        return Empty<T>();
    }

    private static T Empty<T>()
    {
        if (typeof(T) == typeof(string))
        {
            return (T)(object)"";
        }
        if (typeof(T) == typeof(string[]))
        {
            return (T)(object)Array.Empty<string>();
        }
        // Other reference types and nullables get null here.
        return default!;
    }
}
