namespace Quorlen.Engine.Raylib;

/// <summary>The live native owners of one window, freed together before the window closes.</summary>
internal sealed class NativeResourceSet
{
    private readonly HashSet<NativeResource> _live = [];

    public int Count => _live.Count;

    public void Add(NativeResource resource) => _live.Add(resource);

    public void Remove(NativeResource resource) => _live.Remove(resource);

    public void FreeAll()
    {
        foreach (NativeResource r in _live.ToArray())
        {
            r.Dispose();
        }
    }
}
