namespace Quorlen.Scripting;

/// <summary>
/// A script bundle as the loader needs it: an opened asset bundle that yields text assets by
/// name ("Main.lua.bytes"). The content format supplies the real container.
/// </summary>
public interface IScriptBundle : IDisposable
{
    /// <summary>The text of the named text asset, or null when the bundle has none.</summary>
    string? LoadText(string assetName);
}
