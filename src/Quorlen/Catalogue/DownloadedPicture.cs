namespace Quorlen.Catalogue;

/// <summary>A picture whose files were downloaded into the data folder, with the bytes they take.</summary>
public sealed record DownloadedPicture(string Name, int Index, long Bytes);
