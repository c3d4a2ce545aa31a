using System.Collections;
using Quorlen.Engine;
using Quorlen.Engine.Networking;

namespace Quorlen.Media;

/// <summary>
/// Plays the app's sounds: one looping background track, one-shot effects (optionally delayed)
/// and named music voices stopped by identifier or by path; holds the master volume. Sounds come
/// from the resource store, or from files when <see cref="loadPath"/> is set.
/// </summary>
public sealed class AudioManager : MonoBehaviour
{
    public const string ObjectName = "[AudioManager]";
    private const string MusicPrefix = "Music_";

    /// <summary>Load sounds from files (persistent data, else built-in assets) instead of the resource store.</summary>
    public bool loadPath;

    /// <summary>Put before a sound path when the caller asks for it.</summary>
    public string searchPath = "";

    private readonly Dictionary<string, AudioSource> _byGuid = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioSource> _byPath = new(StringComparer.Ordinal);
    private AudioSource _background = null!;

    /// <summary>The manager, created on an object of its own when none exists.</summary>
    public static AudioManager Instance => Managers.Instance<AudioManager>(ObjectName);

    public static bool IsInited => Managers.IsInited<AudioManager>();

    /// <summary>The master volume of all sound.</summary>
    public float volume
    {
        get => AudioListener.volume;
        set => AudioListener.volume = value;
    }

    /// <summary>The background source's volume.</summary>
    public float bgMusicVolume
    {
        get => _background.volume;
        set => _background.volume = value;
    }

    public AudioSource BgmAudioSource => _background;

    private bool _musicOn = true;

    /// <summary>
    /// The music switch of the grown-ups' settings: off mutes the background track and every
    /// music voice, which keep their place and come back where they are when it is on again.
    /// </summary>
    public bool musicOn
    {
        get => _musicOn;
        set
        {
            _musicOn = value;
            _background.mute = !value;
            foreach (AudioSource voice in _byGuid.Values)
            {
                if (voice)
                {
                    voice.mute = !value;
                }
            }
        }
    }

    /// <summary>The sound-effect switch of the grown-ups' settings: off plays no effect at all (nothing is loaded).</summary>
    public bool effectsOn { get; set; } = true;

    /// <summary>Music voices by identifier (read-only view).</summary>
    public IReadOnlyDictionary<string, AudioSource> musicByGuid => _byGuid;

    /// <summary>Music voices by sound path (read-only view).</summary>
    public IReadOnlyDictionary<string, AudioSource> musicByPath => _byPath;

    protected override void Awake()
    {
        if (!Managers.Claim(this, ObjectName))
        {
            return;
        }
        if (GetComponent<AudioSource>() is { } own)
        {
            _background = own;
        }
        else
        {
            _background = gameObject.AddComponent<AudioSource>();
            _background.loop = true;
            _background.playOnAwake = false;
        }
    }

    protected override void OnDestroy()
    {
        if (Managers.Release(this))
        {
        }
    }

    /// <summary>Plays a one-shot effect of the sound at <paramref name="path"/>; nothing at all while the master volume is off.</summary>
    public void PlaySoundEffect(string path, float volume = 1f, float delay = 0f, bool useSearchPath = false)
    {
        if (AudioListener.volume < 0.01f || !effectsOn || string.IsNullOrEmpty(path))
        {
            return;
        }
        GetSound(path, useSearchPath, clip =>
        {
            clip.name = path;
            PlaySoundEffect(clip, volume, delay);
        }, () => Debug.LogWarning("Sound not found: " + path));
    }

    /// <summary>Plays a one-shot effect of a loaded sound, after <paramref name="delay"/> seconds when above 0.</summary>
    public void PlaySoundEffect(AudioClip? clip, float volume = 1f, float delay = 0f)
    {
        if (clip is null || !clip || AudioListener.volume < 0.01f || !effectsOn)
        {
            return;
        }
        AudioSource source = NewSource(clip.name, clip, volume, false);
        GameObject effect = source.gameObject;
        if (delay <= 0f)
        {
            source.Play();
            Destroy(effect, clip.length);
        }
        else
        {
            StartCoroutine(PlayLater(source, effect, clip.length, delay));
        }
    }

    /// <summary>Stops the first playing effect whose object name contains <paramref name="path"/>.</summary>
    public void StopSoundEffect(string path)
    {
        foreach (AudioSource s in GetComponentsInChildren<AudioSource>(true))
        {
            if (s != _background && !s.loop && s.gameObject.name.Contains(path, StringComparison.Ordinal))
            {
                Destroy(s.gameObject);
                return;
            }
        }
    }

    /// <summary>
    /// Plays the sound at <paramref name="path"/> as a music voice and returns its identifier; a
    /// voice of the same path that still exists is resumed instead. From files the sound arrives
    /// later, so the call returns null.
    /// </summary>
    public string? PlayMusic(string path, float volume = 1f, bool loop = false, bool keepAcrossScenes = false, bool useSearchPath = false)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogWarning("PlayMusic got Null or empty resourcePath");
            return null;
        }
        if (_byPath.TryGetValue(path, out AudioSource? existing) && existing)
        {
            if (!existing.isPlaying)
            {
                existing.loop = loop;
                existing.Play();
            }
            return GuidOf(existing);
        }
        string? id = null;
        GetSound(path, useSearchPath, clip =>
        {
            id = PlayMusic(clip, volume, loop, keepAcrossScenes);
            if (id is not null)
            {
                _byPath[path] = _byGuid[id];
            }
        }, () => { });
        return id;
    }

    /// <summary>Plays a loaded sound as a new music voice; returns its identifier, or null without a sound.</summary>
    public string? PlayMusic(AudioClip? clip, float volume = 1f, bool loop = false, bool keepAcrossScenes = false)
    {
        if (clip is null || !clip)
        {
            return null;
        }
        // Voices are children of the manager, which survives scene changes: every voice is kept.
        string id = Guid.NewGuid().ToString("D");
        AudioSource source = NewSource(MusicPrefix + id, clip, volume, loop);
        source.mute = !_musicOn;
        source.Play();
        _byGuid[id] = source;
        return id;
    }

    /// <summary>Stops and removes the voice of that identifier.</summary>
    public void StopMusicByGUID(string id) => StopVoice(_byGuid, id, _byPath);

    /// <summary>Stops and removes the voice of that sound path.</summary>
    public void StopMusicByPath(string path) => StopVoice(_byPath, path, _byGuid);

    // Stops the voice under the key, drops the first entry of the other table that holds it, destroys its object.
    private static void StopVoice(Dictionary<string, AudioSource> table, string key, Dictionary<string, AudioSource> other)
    {
        if (!table.TryGetValue(key, out AudioSource? voice))
        {
            return;
        }
        if (voice)
        {
            voice.Stop();
            RemoveFirst(other, voice);
            Destroy(voice.gameObject);
        }
        table.Remove(key);
    }

    public AudioSource? GetMusicByGUID(string id) => _byGuid.GetValueOrDefault(id);

    public AudioSource? GetMusicByPath(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>Puts the sound at <paramref name="path"/> on the looping background source; with <paramref name="continued"/> a track already playing it goes on.</summary>
    public void PlayBgMusic(string path, bool continued = true, bool useSearchPath = false)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        GetSound(path, useSearchPath, clip => PlayBgMusic(clip, continued), () => { });
    }

    public void PlayBgMusic(AudioClip? clip, bool continued = true)
    {
        if (clip is null || !clip)
        {
            return;
        }
        if (continued && _background.isPlaying && _background.clip == clip)
        {
            return;
        }
        _background.clip = clip;
        _background.loop = true;
        _background.Play();
    }

    public void StopBgMusic() => _background.Stop();

    /// <summary>Stops and destroys every voice and effect; the background track too when asked.</summary>
    public void StopAll(bool stopBackground)
    {
        foreach (AudioSource voice in _byGuid.Values)
        {
            if (voice)
            {
                voice.Stop();
                Destroy(voice.gameObject);
            }
        }
        _byGuid.Clear();
        _byPath.Clear();
        foreach (Transform child in transform)
        {
            Destroy(child.gameObject);
        }
        if (stopBackground)
        {
            _background.Stop();
        }
    }

    protected override void FixedUpdate()
    {
        if (_byGuid.Count == 0)
        {
            return;
        }
        foreach ((string id, AudioSource voice) in _byGuid.ToArray())
        {
            if (!voice || (!voice.loop && !voice.isPlaying))
            {
                StopMusicByGUID(id);
            }
        }
    }

    // A child object at the origin with a source of the sound that does not start by itself.
    private AudioSource NewSource(string objectName, AudioClip clip, float volume, bool loop)
    {
        var go = new GameObject(objectName);
        go.transform.SetParent(transform, false);
        go.transform.position = Vector3.zero;
        AudioSource source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = loop;
        source.volume = volume;
        source.clip = clip;
        return source;
    }

    private IEnumerator PlayLater(AudioSource source, GameObject effect, float length, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (source)
        {
            source.Play();
        }
        yield return new WaitForSeconds(length);
        if (effect)
        {
            Destroy(effect);
        }
    }

    // The sound at a path: from the resource store at once (missing: onMissing), or from files later.
    private void GetSound(string path, bool useSearchPath, Action<AudioClip> onFound, Action onMissing)
    {
        string sub = useSearchPath ? searchPath : "";
        if (!loadPath)
        {
            if (Resources.Load<AudioClip>(sub + path) is { } clip)
            {
                onFound(clip);
            }
            else
            {
                onMissing();
            }
            return;
        }
        StartCoroutine(FetchSound(sub + path, onFound));
    }

    private static IEnumerator FetchSound(string relative, Action<AudioClip> onFound)
    {
        string prefix = File.Exists(Application.persistentDataPath + "/" + relative) ? ResManager.persistentDataPath : ResManager.streamingAssetPath;
        string url = prefix + relative;
        using var request = new WebRequest(url, WebRequest.kHttpVerbGET, new DownloadHandlerAudioClip(url, AudioType.UNKNOWN));
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Debug.LogWarning("Sound not found: " + request.error);
            yield break;
        }
        if (DownloadHandlerAudioClip.GetContent(request) is { } clip)
        {
            onFound(clip);
        }
    }

    private string? GuidOf(AudioSource voice) => _byGuid.FirstOrDefault(p => p.Value == voice).Key;

    private static void RemoveFirst(Dictionary<string, AudioSource> table, AudioSource voice)
    {
        foreach ((string key, AudioSource value) in table)
        {
            if (value == voice)
            {
                table.Remove(key);
                return;
            }
        }
    }
}
