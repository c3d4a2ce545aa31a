namespace Quorlen.Packager.Packages;

/// <summary>
/// What a package is made of: its name, the server folder of its version, and the files of its
/// three archives. Script files lie under "lua/", assets under the package name, raw files under
/// the package name + "raw".
/// </summary>
public sealed class PackageSource
{
    public required string Name { get; init; }

    /// <summary>The version folder on the content server.</summary>
    public required int Version { get; init; }

    public IReadOnlyList<PackageFile> Scripts { get; init; } = [];

    public IReadOnlyList<PackageFile> Assets { get; init; } = [];

    public IReadOnlyList<PackageFile> Raw { get; init; } = [];
}
