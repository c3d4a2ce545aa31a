/*
 * Plays a looping voice on the real sound output and waits for its position to move, which shows
 * that the output itself pulls samples. The device is closed before the host, and Close has to
 * tolerate repeated calls.
 */
using System.Diagnostics;

namespace Quorlen.Engine.Raylib.Tests;

[Trait("Category", "Window")]
public sealed class RaylibAudioDeviceTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly RaylibAudioDevice _device = new();

    public void Dispose()
    {
        _device.Close();
        _host.Dispose();
    }

    [SoundFact]
    public void The_sound_output_pulls_voices_in_real_time()
    {
        Assert.True(_device.Open());
        var clip = AudioClip.Create("tone", 48000, 1, 48000, false);
        IAudioVoice v = _device.CreateVoice(clip);
        v.Loop = true;
        v.Play();
        var sw = Stopwatch.StartNew();
        // 4800 samples are a tenth of a second at 48000 Hz; the five-second limit keeps a stalled
        // output from hanging the run.
        while (v.Position < 4800 && sw.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(10);
        }
        Assert.True(v.Position >= 4800, "the output did not pull samples: position " + v.Position);
        _device.Close();
        Assert.False(_device.IsOpen);
        _device.Close();
    }
}
