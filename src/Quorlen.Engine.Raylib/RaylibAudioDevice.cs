using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device: one stereo float stream whose callback pulls from the
/// <see cref="AudioMixer"/>, so every voice has its own position, pitch, loop and volume.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int SampleRate = 48000;

    // The stream callback is a plain function; it reaches the open device through this.
    private static AudioMixer? s_output;

    private readonly AudioMixer _mixer = new(SampleRate);
    private AudioStream _stream;
    private bool _ownsDevice;

    public string Name => "raylib";

    public bool IsOpen { get; private set; }

    public float MasterVolume
    {
        get => _mixer.MasterVolume;
        set => _mixer.MasterVolume = value;
    }

    public bool Paused
    {
        get => _mixer.Paused;
        set => _mixer.Paused = value;
    }

    internal AudioMixer Mixer => _mixer;

    public bool Open()
    {
        if (IsOpen)
        {
            return true;
        }
        if (!Rl.IsAudioDeviceReady())
        {
            Rl.InitAudioDevice();
            if (!Rl.IsAudioDeviceReady())
            {
                return false;
            }
            _ownsDevice = true;
        }
        Rl.SetAudioStreamBufferSizeDefault(2048);
        _stream = Rl.LoadAudioStream(SampleRate, 32, 2);
        if (!Rl.IsAudioStreamValid(_stream))
        {
            CloseDevice();
            return false;
        }
        s_output = _mixer;
        Rl.SetAudioStreamCallback(_stream, &Fill);
        Rl.PlayAudioStream(_stream);
        IsOpen = true;
        return true;
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        IsOpen = false;
        Rl.StopAudioStream(_stream);
        s_output = null;
        Rl.UnloadAudioStream(_stream);
        _stream = default;
        _mixer.Clear();
        CloseDevice();
    }

    public IAudioVoice CreateVoice(AudioClip clip) => _mixer.CreateVoice(clip);

    private void CloseDevice()
    {
        if (_ownsDevice)
        {
            Rl.CloseAudioDevice();
            _ownsDevice = false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (s_output is { } mixer)
            {
                mixer.Mix(output);
                return;
            }
        }
        catch (Exception e)
        {
            // Nothing may leave the sound thread's callback; this buffer stays silent instead.
            Console.Error.WriteLine("Audio: mixing failed: " + e.Message);
        }
        output.Clear();
    }
}
