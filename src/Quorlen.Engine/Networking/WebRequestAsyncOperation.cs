namespace Quorlen.Engine.Networking;

/// <summary>The running send of a <see cref="WebRequest"/>; a task can yield it to wait for the end.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    /// <summary>The request this operation sends.</summary>
    public WebRequest webRequest { get; }

    internal void SetProgress(float value) => progress = value;

    internal void Finish() => Complete();
}
