/*
 * Checks sound effects, music voices and the background track with two short sounds, one second
 * and half a second long, that the constructor writes below the Resources root. Effects and voices
 * live as child objects of the manager, and voices are also listed in two tables, by identifier
 * and by path, which have to stay in step. Time passes only when a test steps the host, so tests
 * run it for set spans and check what should have ended or begun by then.
 */
using Quorlen.Engine;
using Quorlen.Media;

namespace Quorlen.Tests.Media;

public sealed class AudioManagerTests : IDisposable
{
    private readonly MediaHost _host = new();
    /// <summary>
    /// A fresh name keeps the folders of different test instances apart and lets Dispose delete
    /// just what this instance wrote.
    /// </summary>
    private readonly string _folder = "audio-" + Guid.NewGuid().ToString("N");

    public AudioManagerTests()
    {
        _host.Write(AssetPath.Resources, _folder + "/tune.wav", MediaFixtures.Wav(1f));
        _host.Write(AssetPath.Resources, _folder + "/loop.wav", MediaFixtures.Wav(0.5f));
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(Path.Combine(Resources.root, _folder), true);
    }

    /// <summary>
    /// Paths are passed without ".wav", as the resource store looks items up without their
    /// extension.
    /// </summary>
    private string P(string name) => _folder + "/" + name;

    /// <summary>
    /// The background track does not count here: a later test finds 0 children while it is still
    /// playing.
    /// </summary>
    private static int Children(AudioManager m) => m.transform.childCount;

    [Fact]
    public void With_the_master_volume_off_an_effect_neither_loads_nor_plays()
    {
        AudioManager m = AudioManager.Instance;
        m.volume = 0f;

        // A missing sound would log a warning as soon as it was looked up, so an empty warning
        // list proves that no load was tried.
        m.PlaySoundEffect(P("missing-sound"));
        m.PlaySoundEffect(Resources.Load<AudioClip>(P("tune")));

        Assert.Equal(0, Children(m));
        Assert.Empty(_host.Log.Of(LogType.Warning));
        m.volume = 1f;
        m.PlaySoundEffect(P("missing-sound"));
        Assert.Contains("Sound not found: " + P("missing-sound"), _host.Log.Of(LogType.Warning));
    }

    [Fact]
    public void An_effect_plays_and_removes_itself_after_the_sound_and_a_delayed_one_starts_late()
    {
        AudioManager m = AudioManager.Instance;
        m.PlaySoundEffect(P("loop"));
        // The delay is 0.5 s and the sound lasts 1 s, so this effect plays from about 0.5 s to 1.5
        // s.
        m.PlaySoundEffect(P("tune"), 1f, 0.5f);
        AudioSource now = m.transform.GetChild(0).GetComponent<AudioSource>()!;
        AudioSource later = m.transform.GetChild(1).GetComponent<AudioSource>()!;

        Assert.Equal(P("loop"), now.gameObject.name);
        Assert.True(now.isPlaying);
        Assert.False(later.isPlaying);
        // The condition never holds, so the host runs the whole span. At 0.55 s the first sound of
        // 0.5 s is over and the delayed one has begun; 1.1 s more reaches 1.65 s, past the end of
        // both.
        _host.RunUntil(() => false, 0.55f);
        Assert.True(later.isPlaying);
        Assert.False(now);
        _host.RunUntil(() => false, 1.1f);
        Assert.Equal(0, Children(m));
    }

    [Fact]
    public void Playing_the_same_path_twice_returns_the_same_voice()
    {
        AudioManager m = AudioManager.Instance;

        string? id = m.PlayMusic(P("tune"), 0.5f, loop: true);
        // The path already has a voice, so its identifier comes back and the new volume is
        // ignored: the voice stays at 0.5.
        string? again = m.PlayMusic(P("tune"), 1f, loop: true);

        Assert.NotNull(id);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Assert.Equal(id, again);
        Assert.Single(m.musicByGuid);
        AudioSource voice = m.GetMusicByGUID(id)!;
        Assert.Same(voice, m.GetMusicByPath(P("tune")));
        Assert.Equal("Music_" + id, voice.gameObject.name);
        Assert.Equal(0.5f, voice.volume);
        // An empty path and an unknown one both give null, but the empty one has a warning of its
        // own.
        Assert.Null(m.PlayMusic(""));
        Assert.Null(m.PlayMusic(P("nothing-here")));
        Assert.Contains("PlayMusic got Null or empty resourcePath", _host.Log.Of(LogType.Warning));
    }

    [Fact]
    public void A_voice_that_ends_is_dropped_from_both_tables_at_the_next_physics_step()
    {
        AudioManager m = AudioManager.Instance;
        string id = m.PlayMusic(P("loop"))!;
        string looping = m.PlayMusic(P("tune"), loop: true)!;

        _host.RunUntil(() => false, 0.45f);
        Assert.NotNull(m.GetMusicByGUID(id));
        // The sound ends at 0.5 s. At 0.45 s the voice must still be listed, and the 0.2 s allowed
        // here covers the end and the physics step that clears it.
        _host.RunUntil(() => m.GetMusicByGUID(id) is null, 0.2f);

        Assert.Null(m.GetMusicByGUID(id));
        Assert.Null(m.GetMusicByPath(P("loop")));
        Assert.NotNull(m.GetMusicByGUID(looping));
        // The tables are cleared first; a further step lets the ended voice's object leave the
        // hierarchy before children are counted.
        _host.Step();
        Assert.Equal(1, Children(m));
    }

    [Fact]
    public void Stopping_by_path_or_identifier_removes_the_voice_from_both_tables()
    {
        AudioManager m = AudioManager.Instance;
        string a = m.PlayMusic(P("tune"), loop: true)!;
        string b = m.PlayMusic(P("loop"), loop: true)!;

        // One voice is stopped by path and the other by identifier, then each is looked up in the
        // opposite table, which would expose a removal from one table alone.
        m.StopMusicByPath(P("tune"));
        m.StopMusicByGUID(b);

        Assert.Null(m.GetMusicByGUID(a));
        Assert.Null(m.GetMusicByPath(P("loop")));
        Assert.Empty(m.musicByGuid);
        Assert.Empty(m.musicByPath);
    }

    [Fact]
    public void The_background_track_restarts_only_without_continue()
    {
        AudioManager m = AudioManager.Instance;
        m.PlayBgMusic(P("tune"));
        _host.RunUntil(() => false, 0.3f);
        float played = m.BgmAudioSource.time;

        m.PlayBgMusic(P("tune"), continued: true);
        Assert.True(m.BgmAudioSource.time >= played);
        m.PlayBgMusic(P("tune"), continued: false);

        // No step runs after the restart, so the position is still near zero, well below the 0.3 s
        // or so played before.
        Assert.True(m.BgmAudioSource.time < 0.05f);
        Assert.True(m.BgmAudioSource.isPlaying);
        Assert.True(m.BgmAudioSource.loop);
    }

    [Fact]
    public void Stop_all_without_the_background_keeps_it_playing()
    {
        AudioManager m = AudioManager.Instance;
        m.PlayBgMusic(P("tune"));
        m.PlayMusic(P("loop"), loop: true);
        // With a delay of 2 s this effect has not started yet when everything is stopped, and it
        // must still be removed.
        m.PlaySoundEffect(P("tune"), 1f, 2f);

        m.StopAll(false);
        _host.Step();

        Assert.Empty(m.musicByGuid);
        Assert.Equal(0, Children(m));
        Assert.True(m.BgmAudioSource.isPlaying);
        m.StopAll(true);
        Assert.False(m.BgmAudioSource.isPlaying);
    }

    [Fact]
    public void Sounds_come_from_files_when_asked()
    {
        AudioManager m = AudioManager.Instance;
        m.loadPath = true;
        m.searchPath = "snd/";
        _host.Write(AssetPath.StreamingAssets, "snd/bell.wav", MediaFixtures.Wav(0.25f));

        // A file load ends later, so there is no identifier to return yet. The voice then appears
        // under the path as given, "bell.wav", without the search path used to find it.
        Assert.Null(m.PlayMusic("bell.wav", useSearchPath: true));
        Assert.True(_host.RunUntilRealtime(() => m.GetMusicByPath("bell.wav") is not null));
        m.PlayBgMusic("gone.wav");
        Assert.True(_host.RunUntilRealtime(() => _host.Log.Of(LogType.Warning).Any(w => w.StartsWith("Sound not found: ", StringComparison.Ordinal))));
    }
}
