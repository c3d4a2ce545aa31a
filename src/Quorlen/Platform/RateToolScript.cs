namespace Quorlen.Platform;

/// <summary>The store rating page of the native side.</summary>
public sealed class RateToolScript
{
    private readonly NativeObject _native;

    public RateToolScript(string receiverName) => _native = new NativeClass(NativeNames.InterfaceManager).GetInstanceFor(receiverName);

    public void RateUs() => _native.Call(NativeNames.RateUs);

    /// <summary>Whether the user has rated the app (false off device).</summary>
    public bool HasRated() => _native.Call<bool>(NativeNames.HasRated);
}
