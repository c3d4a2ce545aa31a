namespace Quorlen.Engine.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>The body arrived and the status was below 400.</summary>
    Success,

    /// <summary>No usable answer: unreachable host, reset, time-out or abort.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or more; <c>responseCode</c> holds it.</summary>
    ProtocolError,

    /// <summary>The answer arrived but the receive handler could not take it.</summary>
    DataProcessingError,
}
