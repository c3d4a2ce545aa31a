namespace Quorlen.ContentServer;

/// <summary>What the server does wrong to a request.</summary>
public enum FaultKind
{
    /// <summary>Served correctly.</summary>
    None,

    /// <summary>404 with an empty body, though the file exists.</summary>
    NotFound,

    /// <summary>500 with an empty body.</summary>
    ServerError,

    /// <summary>503 with an empty body.</summary>
    Unavailable,

    /// <summary>A ranged request gets the asked part labelled 200, without Content-Range.</summary>
    OkInsteadOfPartial,

    /// <summary>206 whose Content-Range names other bytes (and another size) than those sent.</summary>
    WrongContentRange,

    /// <summary>Half the body, then the connection is reset.</summary>
    ResetMidBody,

    /// <summary>Half the body, sent without a length and ended cleanly.</summary>
    TruncatedBody,

    /// <summary>The whole body with one byte flipped.</summary>
    FlippedByte,

    /// <summary>The body followed by extra bytes, sent without a length.</summary>
    ExtraBytes,

    /// <summary>The body in small pieces with a pause after each.</summary>
    Slow,

    /// <summary>Nothing is sent until the client gives up (or the stall time ends).</summary>
    Stall,

    /// <summary>The headers and half the body, then nothing.</summary>
    StallMidBody,

    /// <summary>Range is ignored: the whole file with 200.</summary>
    IgnoreRange,

    /// <summary>200 and a body without a length that never ends (until the client gives up or the endless limit).</summary>
    EndlessBody,

    /// <summary>200 with a small HTML page, as a captive portal answers every address.</summary>
    PortalPage,

    /// <summary>The right bytes without a length; the end of the connection ends the body.</summary>
    NoLength,

    /// <summary>A length above the file's announced, and that many bytes sent (the file, then extra bytes).</summary>
    AnnounceMore,

    /// <summary>Each answer names another version of the file in its ETag.</summary>
    ChangingETag,

    /// <summary>Half the body, then a wait until the server's pause gate is released; then the rest.</summary>
    Pause,

    /// <summary>As <see cref="Pause"/>, without a length.</summary>
    PauseNoLength,
}
