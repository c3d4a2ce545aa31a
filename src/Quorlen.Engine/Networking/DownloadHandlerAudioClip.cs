namespace Quorlen.Engine.Networking;

/// <summary>
/// Keeps the body and decodes it into an <see cref="AudioClip"/> when the request succeeds; a
/// body that does not decode ends the request as a data processing error.
/// </summary>
public sealed class DownloadHandlerAudioClip : DownloadHandler
{
    private readonly DownloadHandlerBuffer _body = new();
    private readonly string _name;
    private readonly AudioType _type;

    public DownloadHandlerAudioClip(string uri, AudioType audioType)
    {
        _name = NameOf(uri ?? "");
        _type = audioType;
    }

    /// <summary>The decoded clip, named after the file; null until the request succeeded.</summary>
    public AudioClip? audioClip { get; private set; }

    /// <summary>The clip of a finished request made with this handler, or null.</summary>
    public static AudioClip? GetContent(WebRequest www) => (www?.downloadHandler as DownloadHandlerAudioClip)?.audioClip;

    protected override void ReceiveContentLengthHeader(ulong contentLength) => _body.NotifyContentLength(contentLength);

    protected override bool ReceiveData(byte[] data, int dataLength) => _body.NotifyData(data, dataLength);

    protected override byte[]? GetData() => _body.data;

    private protected override void OnFinished(WebRequestResult result, bool aborted)
    {
        if (result != WebRequestResult.Success)
        {
            return;
        }
        // The bytes say what they are where they can; the caller's type covers the rest.
        byte[] bytes = _body.data ?? [];
        AudioType seen = AudioClip.Sniff(bytes);
        audioClip = AudioClip.Decode(_name, bytes, seen != AudioType.UNKNOWN ? seen : _type);
        if (audioClip is null)
        {
            error = "Cannot decode the sound " + _name;
        }
    }

    protected override void Dispose(bool disposing) => _body.Dispose();

    private static string NameOf(string uri)
    {
        string path = Uri.TryCreate(uri, UriKind.Absolute, out Uri? u) ? Uri.UnescapeDataString(u.AbsolutePath) : uri;
        return Path.GetFileNameWithoutExtension(path);
    }
}
