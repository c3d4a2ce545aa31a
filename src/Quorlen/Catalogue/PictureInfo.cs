namespace Quorlen.Catalogue;

/// <summary>A picture of the catalogue, one line of "PicturePublishDoc.csv".</summary>
public sealed class PictureInfo
{
    /// <summary>Category number of the picture.</summary>
    public int Category;

    /// <summary>Picture number within its category.</summary>
    public int Index;

    public bool isNew;

    /// <summary>Initial liked state; the pages replace it by the stored one.</summary>
    public bool isFavorite;

    /// <summary>Left out of the visible counts.</summary>
    public bool isHidden;

    /// <summary>Folder name of the picture's files: "/Data/{name}/{name}_{Index}".</summary>
    public string name = "";

    /// <summary>Not filled from the file.</summary>
    public long timeStamp;
}
