using System.Text;

namespace Quorlen.Engine;

/// <summary>A text or binary file loaded as an asset: its bytes, and the same bytes read as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset()
        : this("")
    {
    }

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    public TextAsset(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
        this.name = name;
    }

    /// <summary>The content as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string text => _text ??= DecodeUtf8(_bytes);

    /// <summary>The raw content; the caller must not change the array.</summary>
    public byte[] bytes => _bytes;

    public long dataSize => _bytes.LongLength;

    public override string ToString() => text;

    /// <summary>UTF-8 text of the bytes without a leading byte-order mark.</summary>
    internal static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }
        return Encoding.UTF8.GetString(span);
    }
}
