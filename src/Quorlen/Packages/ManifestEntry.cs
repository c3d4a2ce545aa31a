namespace Quorlen.Packages;

/// <summary>One usable line of a version manifest: a path relative to the data directory and the version folder, and its MD5.</summary>
public readonly record struct ManifestEntry(string Path, string Md5);
