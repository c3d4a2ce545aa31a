namespace Quorlen.Engine.Networking;

/// <summary>Status line and headers of an answer, as the transfer thread saw them.</summary>
internal sealed record TransferHead(int StatusCode, string ReasonPhrase, Dictionary<string, string> Headers, long ContentLength);
