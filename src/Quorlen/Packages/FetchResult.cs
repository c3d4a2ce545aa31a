namespace Quorlen.Packages;

/// <summary>What one step of talking to the content server came back with.</summary>
internal sealed class FetchResult
{
    /// <summary>The step succeeded.</summary>
    public bool Ok;

    /// <summary>A manifest or meta arrived without a valid signature; the job fails for it.</summary>
    public bool Rejected;

    /// <summary>The body of a plain request.</summary>
    public byte[]? Bytes;

    /// <summary>The body as text (UTF-8).</summary>
    public string? Text;

    /// <summary>The release its signed statement names.</summary>
    public long Release;

    /// <summary>The answer's status, 0 when none came.</summary>
    public long Status;

    /// <summary>The address that was asked.</summary>
    public string Url = "";
}
