namespace Quorlen.IntegrationTests.Transport;

/// <summary>What the <see cref="FaultServer"/> does wrong with an answer.</summary>
public enum ServerFault
{
    None,
    Status404,
    Status500,
    Status503,

    /// <summary>200 with the whole file where a range was asked.</summary>
    IgnoreRange,

    /// <summary>206 whose Content-Range starts one byte after the asked one.</summary>
    WrongContentRange,

    /// <summary>The whole length announced, half of it sent, then an orderly close.</summary>
    Truncate,

    /// <summary>No length announced, half of the body sent, then an orderly close.</summary>
    TruncateUnannounced,

    /// <summary>The whole length announced, half of it sent, then a reset.</summary>
    Reset,

    /// <summary>A length ten bytes above the file's announced, and that many bytes sent.</summary>
    AnnounceMore,

    /// <summary>No length announced and ten bytes more than the file sent before the close.</summary>
    ExtraUnannounced,

    /// <summary>No length announced; the right bytes, then the close.</summary>
    NoLength,

    /// <summary>Half of the answer sent, then nothing at all.</summary>
    Stall,

    /// <summary>Each answer names another version of the file in its ETag.</summary>
    ChangingETag,
}
