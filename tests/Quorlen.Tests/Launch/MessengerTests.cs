/*
 * Exercises the static Messenger, whose events belong to the current host, which is why a TestHost
 * is held although most tests never step it. Recorder makes listeners that write their name and
 * arguments into _heard, and the tests compare that list after broadcasting. Broadcasts run
 * synchronously, so results can be read on the next line.
 */
using Quorlen.Engine;
using Quorlen.Launch;

namespace Quorlen.Tests.Launch;

/// <summary>The named-event messenger: listeners, broadcasts, permanent events and the clean-up.</summary>
public sealed class MessengerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _heard = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Null arguments print as nothing, giving "x(3,stars,,)" for two arguments. Each call returns
    /// a new delegate, so a test that removes a listener must keep the one it added.
    /// </summary>
    private MessengerListener Recorder(string name) => (a, b, c, d) => _heard.Add($"{name}({a},{b},{c},{d})");

    [Fact]
    public void A_broadcast_reaches_every_listener_of_its_event_with_missing_arguments_as_null()
    {
        Messenger.AddListener("score", Recorder("x"));
        Messenger.AddListener("score", Recorder("y"));
        Messenger.AddListener("other", Recorder("z"));
        Messenger.Broadcast("score", 3, "stars");
        // An event without listeners is accepted silently.
        Messenger.Broadcast("nobody listens");
        Assert.Equal(["x(3,stars,,)", "y(3,stars,,)"], _heard);
        Assert.Equal(2, Messenger.ListenerCount("score"));
    }

    [Fact]
    public void A_removed_listener_hears_nothing_and_removing_an_unknown_one_says_so()
    {
        MessengerListener x = Recorder("x");
        Messenger.AddListener("e", x);
        Assert.True(Messenger.RemoveListener("e", x));
        // A second removal and an unknown event both answer false and do not throw.
        Assert.False(Messenger.RemoveListener("e", x));
        Assert.False(Messenger.RemoveListener("missing", x));
        Messenger.Broadcast("e");
        Assert.Empty(_heard);
        Assert.False(Messenger.HasListener("e"));
    }

    [Fact]
    public void The_clean_up_keeps_only_the_permanent_events()
    {
        Messenger.AddListener("level", Recorder("level"));
        Messenger.AddListener("sound", Recorder("sound"));
        // The mark belongs to the event's name, so the listener already added under it survives
        // the clean-up.
        Messenger.MarkAsPermanent("sound");
        Messenger.Cleanup();
        Messenger.Broadcast("level");
        Messenger.Broadcast("sound", 1);
        Assert.Equal(["sound(1,,,)"], _heard);
        Assert.True(Messenger.IsPermanent("sound"));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear()
    {
        using var log = new LogCapture();
        // The failing listener is added first, so "after" is heard only if the broadcast carries
        // on past the exception.
        Messenger.AddListener("e", (_, _, _, _) => throw new InvalidOperationException("boom"));
        Messenger.AddListener("e", Recorder("after"));
        Messenger.Broadcast("e");
        Assert.Equal(["after(,,,)"], _heard);
        Assert.Single(log.Of(LogType.Exception));
    }

    [Fact]
    public void Listeners_added_during_a_broadcast_wait_for_the_next_and_those_removed_before_their_turn_are_skipped()
    {
        MessengerListener late = Recorder("late");
        MessengerListener second = Recorder("second");
        Messenger.AddListener("e", (_, _, _, _) =>
        {
            _heard.Add("first");
            Messenger.AddListener("e", late);
            // The second listener is removed before its turn comes in the running broadcast, so it
            // is never heard.
            Messenger.RemoveListener("e", second);
        });
        Messenger.AddListener("e", second);
        Messenger.Broadcast("e");
        Assert.Equal(["first"], _heard);
        _heard.Clear();
        // The first listener runs again and adds late once more. That addition waits for a later
        // broadcast too, so late is heard once here, not twice.
        Messenger.Broadcast("e");
        Assert.Equal(["first", "late(,,,)"], _heard);
    }

    [Fact]
    public void More_than_four_arguments_is_an_error_that_calls_nobody()
    {
        Messenger.AddListener("e", Recorder("x"));
        var e = Assert.Throws<ArgumentException>(() => Messenger.Broadcast("e", 1, 2, 3, 4, 5));
        Assert.Contains("at most 4", e.Message, StringComparison.Ordinal);
        // The arguments are counted before any listener is called.
        Assert.Empty(_heard);
    }

    [Fact]
    public void Each_host_has_its_own_events()
    {
        Messenger.AddListener("e", Recorder("x"));
        // The class's Dispose disposes this host again at the end, so TestHost has to tolerate a
        // second call.
        _host.Dispose();
        using var next = new TestHost();
        Assert.False(Messenger.HasListener("e"));
    }
}
