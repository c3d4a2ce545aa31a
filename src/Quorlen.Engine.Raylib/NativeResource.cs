namespace Quorlen.Engine.Raylib;

/// <summary>
/// Owner of one native handle (a GPU texture, a shader, a font, an audio stream): frees it once,
/// on Dispose or, for whatever is still alive, when the window closes.
/// </summary>
internal abstract class NativeResource : IDisposable
{
    private readonly NativeResourceSet _set;

    protected NativeResource(NativeResourceSet set)
    {
        _set = set;
        set.Add(this);
    }

    public bool IsFreed { get; private set; }

    public void Dispose()
    {
        if (IsFreed)
        {
            return;
        }
        IsFreed = true;
        _set.Remove(this);
        Free();
    }

    /// <summary>Lets go of the handle; called once, on the main thread.</summary>
    protected abstract void Free();
}
