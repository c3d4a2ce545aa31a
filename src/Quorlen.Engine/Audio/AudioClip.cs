namespace Quorlen.Engine;

/// <summary>
/// A sound held as interleaved float samples in -1..1. Made in code with <see cref="Create(string, int, int, int, bool)"/>
/// or decoded from WAV, OGG Vorbis or MP3 bytes with <see cref="Decode(string, byte[], AudioType)"/>.
/// </summary>
public sealed class AudioClip : EngineObject, IEngineResource
{
    private float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = data.Length / channels;
    }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; private set; }

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Seconds.</summary>
    public float length => (float)samples / frequency;

    public AudioDataLoadState loadState => IsDestroyed ? AudioDataLoadState.Unloaded : AudioDataLoadState.Loaded;

    public bool preloadAudioData => true;

    /// <summary>Counts changes of the samples, so a device can refresh its copy.</summary>
    internal int Version { get; private set; }

    /// <summary>The samples, interleaved; devices read them without copying.</summary>
    internal ReadOnlySpan<float> Samples => _data;

    /// <summary>A silent clip to fill with <see cref="SetData"/>; streaming is not needed here and is ignored.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSamples, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if ((long)lengthSamples * channels > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "The clip is too long.");
        }
        return new AudioClip(name ?? "", new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>
    /// Decodes a sound file; with <see cref="AudioType.UNKNOWN"/> the encoding is told from the
    /// bytes. Bad or unsupported data gives null and a warning naming the sound and the reason.
    /// </summary>
    public static AudioClip? Decode(string name, byte[] bytes, AudioType type = AudioType.UNKNOWN)
    {
        name ??= "";
        if (bytes is null || bytes.Length == 0)
        {
            Debug.LogWarning("AudioClip: cannot decode '" + name + "': no data");
            return null;
        }
        if (type == AudioType.UNKNOWN)
        {
            type = Sniff(bytes);
        }
        try
        {
            (float[] data, int ch, int hz) = type switch
            {
                AudioType.WAV => WavDecoder.Decode(bytes),
                AudioType.OGGVORBIS => CompressedAudioDecoder.DecodeOgg(bytes),
                AudioType.MPEG => CompressedAudioDecoder.DecodeMpeg(bytes),
                _ => throw new InvalidDataException("not a WAV, OGG or MP3 sound"),
            };
            return new AudioClip(name, data, ch, hz);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoders throw whatever bad input makes them throw; none of it may escape.
            Debug.LogWarning("AudioClip: cannot decode '" + name + "' as " + type + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The encoding the first bytes show, or UNKNOWN.</summary>
    internal static AudioType Sniff(ReadOnlySpan<byte> bytes) =>
        WavDecoder.LooksLike(bytes) ? AudioType.WAV
        : CompressedAudioDecoder.LooksLikeOgg(bytes) ? AudioType.OGGVORBIS
        : CompressedAudioDecoder.LooksLikeMpeg(bytes) ? AudioType.MPEG
        : AudioType.UNKNOWN;

    /// <summary>
    /// Copies samples from frame <paramref name="offsetSamples"/> into <paramref name="data"/>
    /// (interleaved), wrapping around at the end of the clip.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Usable(offsetSamples))
        {
            return false;
        }
        int at = offsetSamples * channels;
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = _data[(at + i) % _data.Length];
        }
        return true;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/>, wrapping around at the end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Usable(offsetSamples))
        {
            return false;
        }
        int at = offsetSamples * channels;
        for (int i = 0; i < data.Length; i++)
        {
            _data[(at + i) % _data.Length] = data[i];
        }
        Version++;
        return true;
    }

    public bool LoadAudioData() => !IsDestroyed;

    public bool UnloadAudioData() => true;

    private bool Usable(int offsetSamples)
    {
        if (IsDestroyed || _data.Length == 0)
        {
            Debug.LogWarning("AudioClip: '" + name + "' has no data.");
            return false;
        }
        if (offsetSamples < 0 || offsetSamples >= samples)
        {
            Debug.LogWarning("AudioClip: offset " + offsetSamples + " is outside '" + name + "' (" + samples + " samples).");
            return false;
        }
        return true;
    }

    void IEngineResource.Release()
    {
        _data = [];
        samples = 0;
        Version++;
    }
}
