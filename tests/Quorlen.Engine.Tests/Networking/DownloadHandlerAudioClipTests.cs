/*
 * Loads a sound file through a file address and checks that good bytes become a clip while bad
 * bytes fail the request. WaitForCompletion drives the request, so no frames are run here.
 */
using System.Text;
using Quorlen.Engine.Networking;
using Quorlen.Engine.Tests.Audio;

namespace Quorlen.Engine.Tests.Networking;

public sealed class DownloadHandlerAudioClipTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true, WebRequestResult.Success)]
    [InlineData(false, WebRequestResult.DataProcessingError)]
    public void A_sound_file_arrives_as_a_clip_named_after_it_and_bad_bytes_fail_the_request(bool valid, WebRequestResult expected)
    {
        // The 1600 data bytes are 16-bit mono, two bytes a sample, hence the 800 samples expected
        // below.
        byte[] bytes = valid ? SoundFixtures.Wav(1, 1, 8000, 16, new byte[1600]) : Encoding.ASCII.GetBytes("<html>not found</html>");
        string path = Path.Combine(_host.Root, "click_button.wav");
        File.WriteAllBytes(path, bytes);
        using var request = new WebRequest(new Uri(path).AbsoluteUri, "GET", new DownloadHandlerAudioClip(path, AudioType.WAV));
        request.SendWebRequest();
        request.WaitForCompletion();

        Assert.Equal(expected, request.result);
        AudioClip? clip = DownloadHandlerAudioClip.GetContent(request);
        // A failed request yields a null clip, not an exception.
        Assert.Equal(valid ? ("click_button", 800) : (null, 0), (clip?.name, clip?.samples ?? 0));
    }
}
