using System.Globalization;

namespace Quorlen.Packages;

/// <summary>The meta of an archive: one line, MD5 + "|" + size in bytes.</summary>
public readonly record struct ArchiveMeta(string Md5, int Size)
{
    /// <summary>
    /// Reads a meta text. A text that does not split into exactly two fields, or whose size is not
    /// a decimal number of a signed 32-bit range (and not negative), is ignored: false.
    /// </summary>
    public static bool TryParse(string? text, out ArchiveMeta meta)
    {
        meta = default;
        if (text is null)
        {
            return false;
        }
        string[] fields = text.Split('|');
        if (fields.Length != 2
            || !int.TryParse(fields[1], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int size))
        {
            return false;
        }
        meta = new ArchiveMeta(fields[0].Trim(), size);
        return true;
    }

    /// <summary>The meta text of this archive.</summary>
    public override string ToString() => Md5 + "|" + Size.ToString(CultureInfo.InvariantCulture);
}
