/*
 * Builds asset bundles in memory with AssetBundleBuilder, opens them through AssetBundle and
 * checks naming, typed loading, atlas frames, prefabs, scenes, unloading, manifests and logged
 * failures. Many tests start from DemoBundle, whose entries refer to one another by short name:
 * the prefab to chime and atlas, the material and the scene to icon. xUnit makes a new instance of
 * the class for each test and disposes it afterwards, so no test sees another's host or captured
 * log. Scene loads and in-memory async requests are checked after the host has been stepped by a
 * frame.
 */
using System.IO.Compression;
using System.Text;
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Content;

public sealed class AssetBundleTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Released in the reverse of the order in which the field initialisers created them.
        _log.Dispose();
        _host.Dispose();
    }

    // An 8 x 6 atlas: the top-left 4 x 2 block red, the bottom-right 4 x 4 block blue.
    private static byte[] AtlasPng() => MediaFixtures.Png(8, 6, (x, y) =>
        y < 2 && x < 4 ? new Color32(255, 0, 0, 255) : y >= 2 && x >= 4 ? new Color32(0, 0, 255, 255) : new Color32(0, 0, 0, 0));

    /// <summary>
    /// A field value of the form {"asset": ...} names another asset of the same bundle, while
    /// {"ref": "Bar"} is a path to an object below the prefab's own root. Renaming a file in
    /// DemoBundle or the child here breaks these links.
    /// </summary>
    private const string Prefab =
        """
        {"root": {"name": "Launch", "components": [
          {"type": "AudioSource", "fields": {"_clip": {"asset": "chime"}, "_loop": true, "_playOnAwake": false}},
          {"type": "Wiring", "fields": {"picture": {"asset": "atlas"}, "target": {"ref": "Bar"}}}
        ], "children": [{"name": "Bar"}]}}
        """;

    private static byte[] DemoBundle()
    {
        var b = new AssetBundleBuilder("demo/demo.unity3d");
        b.Add("ui/atlas.png", AtlasPng());
        // Shares its base name with the image, which is how the frames find their texture. The
        // numbers are x, y, width and height with y counted down from the top edge.
        b.Add("ui/atlas.xml", Encoding.UTF8.GetBytes(MediaFixtures.AtlasXml(("top/red", 0, 0, 4, 2), ("blue", 4, 2, 4, 4))));
        b.Add("icon.png", MediaFixtures.Png(3, 3));
        b.Add("chime.wav", MediaFixtures.Wav(0.25f));
        b.Add("Main.lua.bytes", Encoding.UTF8.GetBytes("print('hi')"));
        b.Add("Launch.prefab.json", Encoding.UTF8.GetBytes(Prefab));
        // Refers to the texture by short name, so the material's main texture must be the very
        // object that loading "icon" returns.
        b.Add("tint.mat.json", Encoding.UTF8.GetBytes("""{"shader": "Sprites/Default", "color": [1, 0, 0, 1], "textures": {"_MainTex": "icon"}}"""));
        b.Add("Level.scene.json", Encoding.UTF8.GetBytes("""{"roots": [{"name": "FromBundle", "components": [{"type": "Wiring", "fields": {"picture": {"asset": "icon"}}}]}]}"""));
        return b.Build();
    }

    [Fact]
    public void Assets_load_by_name_and_type_from_a_built_bundle()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(DemoBundle())!;

        Assert.Equal("demo/demo.unity3d", bundle.name);
        Assert.Equal(8, bundle.LoadAsset<Texture2D>("atlas")!.width);
        Assert.Equal("print('hi')", bundle.LoadAsset<TextAsset>("Main.lua.bytes")!.text);
        // Lookup ignores case and lets the last extension be dropped, so "main.lua" finds
        // "Main.lua.bytes". Same rather than Equal shows that a second load returns the cached
        // object.
        Assert.Same(bundle.LoadAsset<TextAsset>("Main.lua.bytes"), bundle.LoadAsset<TextAsset>("main.lua"));
        Assert.Equal(0.25f, bundle.LoadAsset<AudioClip>("chime")!.length, 3);
        // icon.png has no atlas description, so its sprite spans the full 3 x 3 image.
        Assert.Equal(new Rect(0, 0, 3, 3), bundle.LoadAsset<Sprite>("ICON")!.rect);
        Assert.Equal(new Color(1, 0, 0, 1), bundle.LoadAsset<Material>("tint")!.color);
        Assert.Same(bundle.LoadAsset<Texture2D>("icon"), bundle.LoadAsset<Material>("tint")!.mainTexture);
        // The name exists, but the image cannot be given as an AudioClip: a type mismatch yields
        // null, not an exception.
        Assert.Null(bundle.LoadAsset<AudioClip>("icon"));
        // Contains accepts a file path with its folder as well as the name of a single atlas
        // frame.
        Assert.True(bundle.Contains("ui/atlas.png") && bundle.Contains("top_red") && !bundle.Contains("nothing"));
        // Names come back in ordinal order, capitals before lower case, not in the order
        // DemoBundle adds them. The scene is missing here because it is listed by GetAllScenePaths
        // instead.
        Assert.Equal(["Launch.prefab.json", "Main.lua.bytes", "chime.wav", "icon.png", "tint.mat.json", "ui/atlas.png", "ui/atlas.xml"], bundle.GetAllAssetNames());
        Assert.Equal(["Level.scene.json"], bundle.GetAllScenePaths());
        Assert.Contains(bundle, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Atlas_frames_take_their_names_with_underscores_and_their_rectangles_from_the_top()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(DemoBundle())!;

        // The description calls this frame "top/red"; the slash becomes an underscore in the
        // sprite's name.
        Sprite red = bundle.LoadAsset<Sprite>("top_red")!;
        Sprite blue = bundle.LoadAsset<SpriteAtlas>("atlas")!.GetSprite("blue")!;

        // Sprite rectangles count y from the bottom, so y = image height - top - height. In the 6
        // pixel high atlas red gets 6 - 0 - 2 = 4, and blue gets 6 - 2 - 4 = 0.
        Assert.Equal(new Rect(0, 4, 4, 2), red.rect);
        Assert.Equal(new Rect(4, 0, 4, 4), blue.rect);
        // GetPixel also counts from the bottom: row 5 of 6 is the top row, inside the red block.
        // The cast to Color32 compares whole bytes instead of floats.
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)red.texture.GetPixel(1, 5));
        Assert.Equal(1u, red.extrude);
        // Frames keep the order of the description, so "top_red" stays ahead of "blue". Across the
        // bundle the files' sorted order comes first, which puts icon.png before ui/atlas.png.
        Assert.Equal(["top_red", "blue"], bundle.LoadAssetWithSubAssets<Sprite>("atlas").Select(s => s.name));
        Assert.Equal(["icon", "top_red", "blue"], bundle.LoadAllAssets<Sprite>().Select(s => s.name));
    }

    [Fact]
    public void A_prefab_template_resolves_its_assets_and_instantiates()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(DemoBundle())!;

        GameObject template = bundle.LoadAsset<GameObject>("Launch")!;
        GameObject copy = EngineObject.Instantiate(template);

        // The loaded template stays inactive, so it does not take part in the running scene; only
        // its copies do.
        Assert.False(template.activeInHierarchy);
        Assert.Same(template, bundle.LoadAsset<GameObject>("launch.prefab.json"));
        // Asking for a component type by the prefab's name gives the component on the template
        // itself, not on a new copy.
        Assert.Same(bundle.LoadAsset<Wiring>("Launch"), template.GetComponent<Wiring>());
        AudioSource source = copy.GetComponent<AudioSource>()!;
        Assert.Same(bundle.LoadAsset<AudioClip>("chime"), source.clip);
        Assert.True(source.loop);
        // Assets are shared between template and copy, whereas the reference to "Bar" must be
        // remapped to the child of the copy.
        Assert.Same(bundle.LoadAsset<Texture2D>("atlas"), copy.GetComponent<Wiring>()!.picture);
        Assert.Same(copy.transform.Find("Bar")!.gameObject, copy.GetComponent<Wiring>()!.target);
    }

    [Fact]
    public void A_scene_of_an_open_bundle_loads_by_name_and_unloading_with_objects_destroys_them()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(DemoBundle())!;
        // Both objects are loaded before the scene, so the test can show that the scene reuses the
        // icon and that unloading destroys what was already handed out.
        Texture2D icon = bundle.LoadAsset<Texture2D>("icon")!;
        GameObject template = bundle.LoadAsset<GameObject>("Launch")!;

        SceneManager.LoadScene("Level");
        // The scene becomes active during a frame, so nothing can be checked before this step.
        _host.Step();

        Assert.Equal("Level", SceneManager.GetActiveScene().name);
        Assert.Same(icon, GameObject.Find("FromBundle")!.GetComponent<Wiring>()!.picture);

        bundle.Unload(true);

        // A destroyed engine object converts to false even though the C# variable still holds a
        // reference, so this checks destruction and not null.
        Assert.False(icon);
        Assert.False(template);
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(SceneManager.CanLoadScene("Level"));
        // A closed bundle answers further loads with null.
        Assert.Null(bundle.LoadAsset<Texture2D>("icon"));
    }

    [Fact]
    public void Unloading_without_objects_keeps_what_was_loaded()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(DemoBundle())!;
        Texture2D icon = bundle.LoadAsset<Texture2D>("icon")!;

        // Passing false closes the bundle but leaves loaded objects alive, and the texture can
        // still be read afterwards.
        bundle.Unload(false);

        Assert.True(icon);
        Assert.Equal(3, icon.width);
    }

    [Fact]
    public void The_same_assets_build_the_same_bytes_whatever_the_order_they_were_added_in()
    {
        var a = new AssetBundleBuilder("x.unity3d");
        a.Add("b.txt", [1]);
        a.Add("a.png", MediaFixtures.Png(2, 2));
        var b = new AssetBundleBuilder("x.unity3d");
        b.Add("a.png", MediaFixtures.Png(2, 2));
        b.Add("b.txt", [1]);

        // Equal compares the arrays byte by byte, so the output may depend neither on the order of
        // Add calls nor on the time of building.
        Assert.Equal(a.Build(), b.Build());
        // Names that differ only in case count as duplicates, so "B.TXT" collides with "b.txt".
        Assert.Throws<ArgumentException>(() => a.Add("B.TXT", [2]));
        // A path that climbs out of the bundle's folder is refused when it is added, before
        // anything is built.
        Assert.Throws<ArgumentException>(() => a.Add("../escape.txt", [2]));
    }

    [Fact]
    public void Async_opens_and_loads_finish_at_the_next_frame()
    {
        AssetBundleCreateRequest open = AssetBundle.LoadFromMemoryAsync(DemoBundle());
        // Even with the data already in memory the request is not done at once; callers have to
        // wait for a frame.
        Assert.False(open.isDone);
        _host.Step();
        Assert.True(open.isDone);

        AssetBundleRequest load = open.assetBundle!.LoadAssetAsync<AudioClip>("chime");
        _host.Step();
        Assert.Equal("chime", load.asset!.name);

        string file = Path.Combine(_host.Root, "demo.unity3d");
        File.WriteAllBytes(file, DemoBundle());
        // Closed first, so this copy and the one opened from the file are never open together. The
        // request object itself stays usable.
        open.assetBundle.Unload(false);
        AssetBundleCreateRequest fromFile = AssetBundle.LoadFromFileAsync(file);
        // Opening from disk may take more than one frame, so the host runs until the request is
        // done or ten seconds of real time have passed.
        Assert.True(_host.Host.RunUntilRealtime(() => fromFile.isDone, TimeSpan.FromSeconds(10)));
        Assert.NotNull(fromFile.assetBundle!.LoadAsset<Texture2D>("icon"));
    }

    [Fact]
    public void A_manifest_lists_all_dependencies_deepest_first()
    {
        AssetBundleManifest manifest = AssetBundleManifest.Create(new Dictionary<string, IReadOnlyList<string>>
        {
            ["game.unity3d"] = ["ui.unity3d", "comm.unity3d"],
            ["ui.unity3d"] = ["fonts.unity3d", "comm.unity3d"],
            ["fonts.unity3d"] = [],
        });
        // The manifest is built into a bundle and loaded again, so the checks below also cover its
        // saved form.
        var b = new AssetBundleBuilder("game/game");
        b.AddManifest(manifest);

        AssetBundleManifest loaded = AssetBundle.LoadFromMemory(b.Build())!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;

        // Each bundle follows the ones it needs, without repeats. From game the walk enters ui
        // first, which gives fonts, comm and then ui; the later direct link to comm adds nothing.
        // That comm has no entry of its own does not matter.
        Assert.Equal(["fonts.unity3d", "comm.unity3d", "ui.unity3d"], loaded.GetAllDependencies("game.unity3d"));
        // Direct dependencies keep the order given to Create, and the bundle name is matched
        // without regard to case.
        Assert.Equal(["ui.unity3d", "comm.unity3d"], loaded.GetDirectDependencies("GAME.unity3d"));
        Assert.Empty(loaded.GetAllDependencies("unknown.unity3d"));
    }

    /// <summary>
    /// Columns are a label, a function that makes the bytes, and a piece of the error message
    /// expected in the log.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadContainers => new()
    {
        { "not a zip", () => Encoding.UTF8.GetBytes("hello, not a bundle"), "is not a valid bundle" },
        { "no index", () => Zip(("assets/a.txt", "x")), "has no \"index.json\"" },
        { "missing entry", () => Zip(("index.json", """{"format": 1, "assets": [{"file": "a.png", "kind": "Texture", "entry": "assets/a.png"}]}""")), "the entry 'assets/a.png' is missing" },
        { "bad index", () => Zip(("index.json", "[1, 2")), "is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadContainers))]
    public void Broken_containers_are_logged_and_give_null(string what, Func<byte[]> data, string message)
    {
        Assert.Null(AssetBundle.LoadFromMemory(data()));
        Assert.Contains(_log.Of(LogType.Error), m => m.Contains(message, StringComparison.Ordinal));
        // The label only identifies the case in test output; this line keeps the parameter in use.
        Assert.NotNull(what);
    }

    [Fact]
    public void Undecodable_images_and_broken_prefabs_are_logged_and_give_null()
    {
        // Neither Add nor Build checks the contents, so both broken files get into the bundle and
        // fail only when they are loaded.
        var b = new AssetBundleBuilder("bad.unity3d");
        b.Add("broken.png", [1, 2, 3]);
        b.Add("Broken.prefab.json", Encoding.UTF8.GetBytes("""{"root": {"name": "B", "components": [{"type": "Wiring", "fields": {"target": {"ref": "Nope"}}}]}}"""));
        AssetBundle bundle = AssetBundle.LoadFromMemory(b.Build())!;

        Assert.Null(bundle.LoadAsset<Texture2D>("broken"));
        Assert.Null(bundle.LoadAsset<GameObject>("Broken"));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_host.Root, "absent.unity3d")));

        string[] errors = _log.Of(LogType.Error).ToArray();
        Assert.Contains(errors, m => m.Contains("the image 'broken.png' cannot be decoded", StringComparison.Ordinal));
        // The message leads from bundle and file to the object, its component and the field, so a
        // broken link can be found in a large prefab.
        Assert.Contains(errors, m => m.Contains("bad.unity3d/Broken.prefab.json: B (Wiring).target: broken reference", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("Unable to open archive file", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes a plain archive without AssetBundleBuilder, which makes it possible to leave out or
    /// garble the index.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        // The last argument keeps the memory stream open after the archive closes. The archive
        // must be closed before ToArray, because disposing it writes the directory without which
        // the bytes are no readable zip.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach ((string name, string text) in entries)
            {
                // Disposed at the end of each pass, since an archive in Create mode allows only
                // one open entry at a time.
                using var w = new StreamWriter(zip.CreateEntry(name).Open());
                w.Write(text);
            }
        }
        return ms.ToArray();
    }
}
