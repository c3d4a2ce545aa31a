namespace Quorlen.Packages;

/// <summary>An entry of an archive being extracted, as the extraction callback sees it.</summary>
/// <param name="Name">The entry's name in the archive ("/" separated; a folder ends in "/").</param>
/// <param name="IsDirectory">Whether the entry is a folder.</param>
/// <param name="Length">Its uncompressed length in bytes.</param>
public sealed record ZipEntryInfo(string Name, bool IsDirectory, long Length);
