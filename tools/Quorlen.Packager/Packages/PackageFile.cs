namespace Quorlen.Packager.Packages;

/// <summary>
/// One file of a package: its path relative to the data folder, "/" separated ("lua/lua.unity3d",
/// "balloon/balloon_assets.unity3d", "balloonraw/intro.txt"), and its bytes.
/// </summary>
public sealed record PackageFile(string Path, byte[] Data);
