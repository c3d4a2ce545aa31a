namespace Quorlen.Engine;

/// <summary>The loading of an asset from the resource store; <see cref="asset"/> is set when done (null when missing).</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public EngineObject? asset { get; private set; }

    internal void Finish(EngineObject? found)
    {
        asset = found;
        Complete();
    }
}
