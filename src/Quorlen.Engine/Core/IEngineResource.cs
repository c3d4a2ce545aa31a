namespace Quorlen.Engine;

/// <summary>An engine object that holds memory or a native handle to let go of when destroyed.</summary>
public interface IEngineResource
{
    void Release();
}
