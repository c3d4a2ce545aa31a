using System.Globalization;
using System.Text;
using Quorlen.Engine;

namespace Quorlen.Catalogue;

/// <summary>
/// Reads one catalogue file: a header line, then one record per line (CR, LF or CR LF), fields
/// split at single commas with no quoting and no trimming. A malformed line ends the load there.
/// </summary>
internal static class CatalogueFile
{
    private static readonly CultureInfo s_en = CultureInfo.GetCultureInfo("en");

    /// <summary>Hands each record of at least <paramref name="columns"/> fields to <paramref name="add"/>.</summary>
    public static void Read(string path, int columns, Action<string[]> add)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("DataManager>>> cannot read " + path + ": " + e.Message);
            return;
        }
        using var reader = new StringReader(text);
        if (reader.ReadLine() is null)
        {
            return;
        }
        int lineNumber = 1;
        while (reader.ReadLine() is { } line)
        {
            lineNumber++;
            string[] fields = line.Split(',');
            try
            {
                if (fields.Length < columns)
                {
                    throw new FormatException(fields.Length + " columns where " + columns + " are needed");
                }
                add(fields);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Debug.LogError("DataManager>>> format error in " + path + " at line " + lineNumber + " (" + e.Message
                    + "); the rest of the file is not loaded.");
                return;
            }
        }
    }

    public static int Int(string field) => int.Parse(field, NumberStyles.Integer, s_en);

    /// <summary>A flag is set only when it holds 1.</summary>
    public static bool Flag(string field) => field == "1";
}
