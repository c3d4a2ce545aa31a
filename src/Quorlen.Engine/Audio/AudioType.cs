namespace Quorlen.Engine;

/// <summary>Encodings a sound file may have; UNKNOWN lets the decoder look at the bytes.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    MPEG = 13,
    OGGVORBIS = 14,
    WAV = 20,
}
