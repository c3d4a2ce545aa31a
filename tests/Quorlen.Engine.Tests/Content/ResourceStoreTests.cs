/*
 * Writes small images, sounds, a prefab and a scene into a folder below Resources.root and checks
 * how Resources and SceneManager find, cache and release them. xUnit creates the class anew for
 * each test, so the constructor fills a fresh folder every time and Dispose removes it. P puts the
 * folder's name before a path, since assets are addressed from the store's root and without an
 * extension.
 */
using System.Text;
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Content;

public sealed class ResourceStoreTests : IDisposable
{
    /// <summary>
    /// A new name per instance keeps tests apart in the shared root; the "N" format gives plain
    /// hexadecimal digits that suit a path.
    /// </summary>
    private readonly string _folder = "store-" + Guid.NewGuid().ToString("N");
    private readonly TestHost _host = new();
    private readonly LogCapture _log = new();

    public ResourceStoreTests()
    {
        Write("ui/atlas.png", MediaFixtures.Png(8, 6));
        Write("ui/atlas.xml", Encoding.UTF8.GetBytes(MediaFixtures.AtlasXml(("a", 0, 0, 4, 2), ("b", 4, 2, 4, 4))));
        Write("ui/icon.png", MediaFixtures.Png(3, 3));
        // Deliberately not an image: tests that load the entire ui folder must log it and carry
        // on.
        Write("ui/broken.png", [9, 9, 9]);
        Write("sfx/click.wav", MediaFixtures.Wav(0.1f));
        // Assets are named by their path from the store's root, so the random folder has to be put
        // in front. Replace does this because the JSON braces would clash with string
        // interpolation.
        Write("Prefabs/Gate.prefab.json", Encoding.UTF8.GetBytes(
            """{"root": {"name": "Gate", "components": [{"type": "Wiring", "fields": {"picture": {"asset": "../ui/icon"}}}]}}""".Replace("../ui/icon", _folder + "/ui/icon", StringComparison.Ordinal)));
        Write("Scenes/StoreLevel.scene.json", Encoding.UTF8.GetBytes("""{"roots": [{"name": "FromStore"}]}"""));
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        // Deletes the folder with everything in it, after the host has been shut down.
        Directory.Delete(Path.Combine(Resources.root, _folder), true);
    }

    private void Write(string file, byte[] data)
    {
        string path = Path.Combine(Resources.root, _folder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    private string P(string name) => _folder + "/" + name;

    [Fact]
    public void Assets_load_by_name_and_kind_and_are_handed_out_again_until_unloaded()
    {
        Texture2D icon = Resources.Load<Texture2D>(P("ui/icon"))!;
        Sprite sprite = Resources.Load<Sprite>(P("ui/icon"))!;
        AudioClip click = Resources.Load<AudioClip>(P("sfx/click"))!;
        GameObject gate = Resources.Load<GameObject>(P("Prefabs/Gate"))!;

        Assert.Equal("icon", icon.name);
        // Texture and sprite of one file share the same texture object, and so does the prefab
        // that names it.
        Assert.Same(icon, sprite.texture);
        Assert.Same(icon, Resources.Load<Texture2D>(P("ui/icon")));
        Assert.Equal(0.1f, click.length, 3);
        Assert.Same(icon, gate.GetComponent<Wiring>()!.picture);
        Assert.Same(gate.GetComponent<Wiring>(), Resources.Load<Wiring>(P("Prefabs/Gate")));
        Assert.Same(gate, Resources.Load(P("Prefabs/Gate")));
        Assert.Null(Resources.Load<AudioClip>(P("ui/icon")));

        // Unloading destroys the texture, so the next load has to decode the file again. The
        // sprite built on the old texture must be replaced too, as the last check shows.
        Resources.UnloadAsset(icon);

        Assert.False(icon);
        Texture2D again = Resources.Load<Texture2D>(P("ui/icon"))!;
        Assert.NotSame(icon, again);
        Assert.NotSame(sprite, Resources.Load<Sprite>(P("ui/icon")));
    }

    [Fact]
    public void An_image_with_an_atlas_description_gives_its_frames()
    {
        Sprite[] frames = Resources.LoadAll<Sprite>(P("ui/atlas"));

        Assert.Equal(["a", "b"], frames.Select(f => f.name));
        Assert.Equal(new Rect(0, 4, 4, 2), frames[0].rect);
        // Asking an atlas for a single sprite gives its first frame.
        Assert.Same(frames[0], Resources.Load<Sprite>(P("ui/atlas")));
        // A folder mixes atlas frames with whole-image sprites: a and b from the atlas, then icon.
        // The broken image adds nothing.
        Assert.Equal(["a", "b", "icon"], Resources.LoadAll<Sprite>(P("ui")).Select(f => f.name));
    }

    [Fact]
    public void A_folder_gives_every_asset_of_the_type_below_it()
    {
        Assert.Equal(["atlas", "icon"], Resources.LoadAll<Texture2D>(P("ui")).Select(t => t.name));
        // Searching from the top folder also reaches into subfolders, where click.wav is the only
        // sound.
        Assert.Single(Resources.LoadAll<AudioClip>(_folder));
        Assert.Contains(_log.Of(LogType.Error), m => m.Contains("broken.png' cannot be decoded", StringComparison.Ordinal));
    }

    [Fact]
    public void Async_loads_finish_at_the_next_frame_and_unused_assets_are_forgotten()
    {
        ResourceRequest request = Resources.LoadAsync<AudioClip>(P("sfx/click"));
        Assert.False(request.isDone);
        _host.Step();
        AudioClip clip = Assert.IsType<AudioClip>(request.asset);

        // The clip is still held by a local variable, yet the store forgets it. The object stays
        // alive, but the next load makes a new one, so identity does not survive this call.
        AsyncOperation forget = Resources.UnloadUnusedAssets();
        _host.Step();

        Assert.True(forget.isDone);
        Assert.True(clip);
        Assert.NotSame(clip, Resources.Load<AudioClip>(P("sfx/click")));
    }

    [Fact]
    public void Scenes_of_the_store_load_by_bare_name_or_by_path()
    {
        Assert.True(SceneManager.CanLoadScene(P("Scenes/StoreLevel")));

        // The bare name is enough although the scene lies in a subfolder; the check above uses the
        // full path.
        SceneManager.LoadScene("StoreLevel");
        _host.Step();

        Assert.Equal("StoreLevel", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("FromStore"));
    }
}
