namespace Quorlen.Media;

/// <summary>Where a content file nominally lives; a copy in the persistent data directory always wins.</summary>
public enum AssetPath
{
    /// <summary>The built-in assets directory.</summary>
    StreamingAssets = 0,

    /// <summary>The engine's built-in resource store.</summary>
    Resources = 1,

    /// <summary>The writable persistent data directory.</summary>
    PersistentData = 2,

    /// <summary>The writable cache folder.</summary>
    TemporaryCache = 3,
}
