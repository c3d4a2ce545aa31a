namespace Quorlen.Engine.Networking;

/// <summary>What a transfer thread hands to the main thread, in arrival order.</summary>
internal readonly record struct TransferEvent(TransferEventKind Kind, int Length = 0, TransferHead? Head = null,
    WebRequestResult Result = WebRequestResult.InProgress, string? Error = null, bool BodyComplete = false);
