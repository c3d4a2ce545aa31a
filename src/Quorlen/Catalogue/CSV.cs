using System.Text;

namespace Quorlen.Catalogue;

/// <summary>
/// The comma-separated decoder offered to scripts: double-quoted fields keep commas and line
/// breaks, a doubled quote inside them is one quote, and only a carriage return ends a row.
/// </summary>
public static class CSV
{
    /// <summary>Rows of field texts; null for no text.</summary>
    public static List<List<string>>? Decode(string? text)
    {
        if (text is null)
        {
            return null;
        }
        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new StringBuilder();
        bool inQuotes = false;
        bool atFieldStart = true;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inQuotes)
            {
                if (c != '"')
                {
                    field.Append(c);
                }
                else if (i + 1 < text.Length && text[i + 1] == '"')
                {
                    field.Append('"');
                    i++;
                }
                else
                {
                    // The closing quote leaves at-field-start as it was.
                    inQuotes = false;
                }
                continue;
            }
            switch (c)
            {
                case '\r':
                    if (field.Length > 0 || atFieldStart)
                    {
                        row.Add(field.ToString());
                    }
                    field.Clear();
                    rows.Add(row);
                    row = [];
                    if (i + 1 < text.Length && text[i + 1] == '\n')
                    {
                        i++;
                    }
                    atFieldStart = true;
                    break;
                case '"' when atFieldStart:
                    inQuotes = true;
                    break;
                case ',':
                    row.Add(field.ToString());
                    field.Clear();
                    atFieldStart = true;
                    break;
                default:
                    // A bare line feed is field text: only a carriage return ends a row.
                    field.Append(c);
                    atFieldStart = false;
                    break;
            }
        }
        if (field.Length > 0)
        {
            row.Add(field.ToString());
        }
        else if (atFieldStart && row.Count > 0)
        {
            row.Add("");
        }
        if (row.Count > 0)
        {
            rows.Add(row);
        }
        return rows;
    }
}
