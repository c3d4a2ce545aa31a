namespace Quorlen.Catalogue;

/// <summary>A category ("style") of the catalogue, one line of "CategoryDoc.csv".</summary>
public sealed class ItemInfo
{
    /// <summary>Category number: key of the catalogue, used in server paths and stored keys.</summary>
    public int index;

    /// <summary>Shows the "new" badge.</summary>
    public bool isNew;

    /// <summary>Left out of the visible counts.</summary>
    public bool isHidden;

    /// <summary>The category's name; page names and lookups by name use it.</summary>
    public string name = "";

    /// <summary>Not filled from the file.</summary>
    public long timeStamp;
}
