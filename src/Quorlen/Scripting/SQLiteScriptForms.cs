using Quorlen.Catalogue;

namespace Quorlen.Scripting;

/// <summary>
/// How scripts call the key-value store's typed SetValue and GetValue: the value (or default)
/// picks the form by its kind. Scripts are written for Lua 5.1, whose numbers are all doubles, so
/// every number takes the double form, however the state holds it; only an integer that a double
/// cannot hold exactly is kept whole (the 64-bit form) rather than rounded.
/// </summary>
internal static class SQLiteScriptForms
{
    private const long ExactInDouble = 1L << 53;

    public static void SetValue(SQLite store, string tableName, string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(store);
        try
        {
            store.SetValue(tableName, key, AsScriptNumber(value));
        }
        catch (ArgumentException e) when (e.ParamName is null)
        {
            throw new ScriptArgumentException(e.Message);
        }
    }

    public static object? GetValue(SQLite store, string tableName, string key, object? defaultValue)
    {
        ArgumentNullException.ThrowIfNull(store);
        try
        {
            return store.GetValue(tableName, key, AsScriptNumber(defaultValue));
        }
        catch (ArgumentException e) when (e.ParamName is null)
        {
            throw new ScriptArgumentException(e.Message);
        }
    }

    private static object? AsScriptNumber(object? value) =>
        value is long n && n >= -ExactInDouble && n <= ExactInDouble ? (double)n : value;
}
