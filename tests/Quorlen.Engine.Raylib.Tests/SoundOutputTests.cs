/*
 * Checks the search for a sound output without touching the machine: the environment, directory,
 * file and listing lookups are passed in as delegates. A null reason means that an output was
 * found.
 */
namespace Quorlen.Engine.Raylib.Tests;

public class SoundOutputTests
{
    [Theory]
    [InlineData("tcp:localhost", null, new string[0], true)]
    [InlineData(null, "/run/user/1/pulse/native", new string[0], true)]
    [InlineData(null, "/run/user/1/pipewire-0", new string[0], true)]
    [InlineData(null, null, new[] { "/dev/snd/controlC0", "/dev/snd/pcmC0D0p" }, true)]
    [InlineData(null, null, new[] { "/dev/snd/controlC0", "/dev/snd/pcmC0D0c" }, false)] // capture only
    [InlineData(null, null, new string[0], false)]
    public void FindsASoundCardOrServer(string? pulseServer, string? socket, string[] devices, bool found)
    {
        // The runtime directory is set in every case, so it must not count as a sound server
        // without a socket in it.
        var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = pulseServer, ["XDG_RUNTIME_DIR"] = "/run/user/1" };
        string? why = SoundOutput.WhyNone(n => env.GetValueOrDefault(n), d => devices.Length > 0 && d == "/dev/snd", f => f == socket, _ => devices);
        Assert.Equal(found, why is null);
    }
}
