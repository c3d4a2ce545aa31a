namespace Quorlen.Engine;

/// <summary>An engine object outside the hierarchy (material, texture) that Instantiate can copy.</summary>
public interface ICloneableAsset
{
    EngineObject CloneAsset();
}
