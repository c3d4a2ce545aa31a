/*
 * Runs the asset loader against real files in the host's folders and in the resource store. A
 * request names a url, a type and a path kind; the manager finds the file, decodes it and hands
 * one shared record, keyed by url and kind, to the success callback, or the asset to the failure
 * callback. The helpers build a manager whose settings are in place before it wakes, and gather
 * both kinds of callback in an Outcome that tests wait on. The last tests cover the static helpers
 * that fill transparent pixels and read local files.
 */
using System.Text;
using Quorlen.Engine;
using Quorlen.Media;

namespace Quorlen.Tests.Media;

public sealed class ResManagerTests : IDisposable
{
    private readonly MediaHost _host = new();

    public void Dispose() => _host.Dispose();

    private static ResManager Manager(Action<ResManager>? setUp = null)
    {
        // Fields are set before Awake, as content would set them.
        var go = new GameObject("manager");
        go.SetActive(false);
        ResManager m = go.AddComponent<ResManager>();
        // Debug goes off before setUp runs, so a test can still turn it on.
        m.debug = false;
        setUp?.Invoke(m);
        // Activating the object wakes the manager, which is when it checks its settings; values
        // set after this would skip that check.
        go.SetActive(true);
        return m;
    }

    /// <summary>
    /// Lists are used, not single values, so that a callback run twice shows up when a test expects
    /// exactly one entry.
    /// </summary>
    private sealed class Outcome
    {
        public List<Asset> Loaded { get; } = [];
        public List<Asset> Failed { get; } = [];
        /// <summary>
        /// True after the first callback of either kind, so a wait ends on failure too instead of
        /// running into the time limit.
        /// </summary>
        public bool Done => Loaded.Count + Failed.Count > 0;
    }

    /// <summary>
    /// Starts the load without stepping the host, which lets a test see what happens within the
    /// call itself.
    /// </summary>
    private static Outcome Load(ResManager m, Asset asset)
    {
        var outcome = new Outcome();
        m.LoadAsset(asset, outcome.Loaded.Add, outcome.Failed.Add);
        return outcome;
    }

    private Outcome LoadAndWait(ResManager m, Asset asset)
    {
        Outcome o = Load(m, asset);
        Assert.True(_host.RunUntilRealtime(() => o.Done), "the load never ended");
        return o;
    }

    /// <summary>
    /// The range is 1 to 20: 0 is raised to 1, 50 is cut to 20, and 7 is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(50, 20)]
    [InlineData(7, 7)]
    public void The_loading_limit_is_forced_into_range_at_creation(int given, int kept)
    {
        Assert.Equal(kept, Manager(m => m.maxLoadingCount = given).maxLoadingCount);
        Assert.Equal("[ResManager]", ResManager.Instance.gameObject.name);
    }

    [Theory]
    [InlineData(AssetPath.StreamingAssets)]
    [InlineData(AssetPath.PersistentData)]
    [InlineData(AssetPath.TemporaryCache)]
    public void An_image_only_in_reversed_form_in_the_persistent_folder_loads_for_every_kind(AssetPath kind)
    {
        ResManager m = Manager(r => r.searchPath = "pics/");
        _host.WriteReversed(AssetPath.PersistentData, "pics/cat.png", MediaFixtures.Png(3, 2));
        // A plain 9 by 9 image is laid elsewhere as a decoy: in the folder of the requested kind,
        // or in the built-in folder when that kind is the persistent one. A result of 3 by 2 then
        // proves that the reversed file in the persistent folder was chosen.
        _host.Write(kind == AssetPath.PersistentData ? AssetPath.StreamingAssets : kind, "pics/cat.png", MediaFixtures.Png(9, 9));

        Outcome o = LoadAndWait(m, new Asset("cat.png", AssetType.Texture2D, kind));

        Texture2D t = Assert.Single(o.Loaded).texture!;
        Assert.Equal((3, 2), (t.width, t.height));
        // The texture is named after the url as requested, without the search path.
        Assert.Equal("cat.png", t.name);
        Assert.Equal(TextureWrapMode.Clamp, t.wrapMode);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 5)]
    public void The_reversed_form_wins_only_when_asked_first(bool priorityLoadEncrypted, int width)
    {
        // Both forms lie in the same folder and differ in size, so the width tells which was read:
        // 3 for the reversed one, 5 for the plain one.
        ResManager m = Manager(r => r.priorityLoadEncrypted = priorityLoadEncrypted);
        _host.WriteReversed(AssetPath.StreamingAssets, "dog.png", MediaFixtures.Png(3, 3));
        _host.Write(AssetPath.StreamingAssets, "dog.png", MediaFixtures.Png(5, 5));

        Outcome o = LoadAndWait(m, new Asset("dog.png", AssetType.Sprite, AssetPath.StreamingAssets));

        Asset a = Assert.Single(o.Loaded);
        Assert.Equal(width, a.texture!.width);
        // The sprite covers the whole texture.
        Assert.Equal(new Rect(0, 0, width, width), a.sprite!.rect);
        Assert.Equal(1u, a.sprite.extrude);
    }

    [Fact]
    public void Two_requests_for_one_new_key_share_one_load()
    {
        ResManager m = Manager();
        _host.Write(AssetPath.StreamingAssets, "a.png", MediaFixtures.Png(2, 2));

        Outcome first = Load(m, new Asset("a.png", AssetType.Texture2D, AssetPath.StreamingAssets));
        // This is a different Asset object with the same url and kind. The second request is
        // answered with the first one's record, so callers must use the asset they are given and
        // not the one they passed in.
        Outcome second = Load(m, new Asset("a.png", AssetType.Texture2D, AssetPath.StreamingAssets));
        Assert.True(_host.RunUntil(() => first.Done && second.Done));

        Assert.Same(first.Loaded[0], second.Loaded[0]);
        Assert.Same(first.Loaded[0], m.GetAsset("a.png", AssetPath.StreamingAssets));
    }

    [Fact]
    public void A_failure_is_remembered_until_it_is_forgotten()
    {
        // Turns debug back on after the helper has switched it off.
        ResManager m = Manager(r => r.debug = true);
        var asset = new Asset("late.png", AssetType.Texture2D, AssetPath.StreamingAssets);
        Assert.Single(LoadAndWait(m, asset).Failed);
        Assert.Contains("ResManager>>>>> Load error :StreamingAssets->late.png", _host.Log.Of(LogType.Warning));

        _host.Write(AssetPath.StreamingAssets, "late.png", MediaFixtures.Png(2, 2));
        Outcome again = Load(m, asset);
        // The file exists by now, yet the request fails before any step has run: the remembered
        // failure answers it without a look at the disk.
        Assert.Single(again.Failed);

        // Failures are kept by url and kind, so both are needed to clear one.
        m.RemoveFailedAsset("late.png", AssetPath.StreamingAssets);
        Assert.Single(LoadAndWait(m, asset).Loaded);
    }

    [Fact]
    public void Loads_beyond_the_limit_wait_for_a_slot()
    {
        ResManager m = Manager(r => r.maxLoadingCount = 2);
        var outcomes = new List<Outcome>();
        for (int i = 0; i < 6; i++)
        {
            _host.Write(AssetPath.StreamingAssets, $"t{i}.txt", Encoding.UTF8.GetBytes("text " + i));
            outcomes.Add(Load(m, new Asset($"t{i}.txt", AssetType.Text, AssetPath.StreamingAssets)));
        }
        int most = 0;
        Assert.True(_host.RunUntil(() =>
        {
            // The condition is evaluated again and again while the host runs, which makes it a
            // handy place to sample the number of running loads.
            most = Math.Max(most, m.currentCount);
            return outcomes.All(o => o.Done);
        }));

        // A peak of exactly 2 shows that the limit is reached as well as kept; loads run one at a
        // time would fail here.
        Assert.Equal(2, most);
        Assert.Equal("text 5", outcomes[5].Loaded[0].text);
        // Finished loads must give their slot back, or later requests would wait for ever.
        Assert.Equal(0, m.currentCount);
    }

    [Fact]
    public void Dispose_all_keeps_cached_items_and_stops_running_loads()
    {
        ResManager m = Manager();
        _host.Write(AssetPath.StreamingAssets, "keep.png", MediaFixtures.Png(2, 2));
        _host.Write(AssetPath.StreamingAssets, "drop.png", MediaFixtures.Png(2, 2));
        _host.Write(AssetPath.StreamingAssets, "slow.png", MediaFixtures.Png(2, 2));
        Asset keep = LoadAndWait(m, new Asset("keep.png", AssetType.Sprite, AssetPath.StreamingAssets, cached: true)).Loaded[0];
        Asset drop = LoadAndWait(m, new Asset("drop.png", AssetType.Sprite, AssetPath.StreamingAssets)).Loaded[0];
        // Held on its own so that its destruction can be checked after the record has been
        // disposed.
        Sprite dropSprite = drop.sprite!;
        // Not waited for, so this load is still running when everything is disposed.
        Outcome slow = Load(m, new Asset("slow.png", AssetType.Texture2D, AssetPath.StreamingAssets));

        m.DisposeAll(false);
        // The steps give a load that was not stopped time to report, which the next check would
        // catch.
        _host.Step();
        _host.Step();

        // A stopped load calls neither callback, so code that waits for one must expect silence
        // after DisposeAll.
        Assert.False(slow.Done);
        Assert.Same(keep, m.GetAsset("keep.png", AssetPath.StreamingAssets));
        Assert.True(keep.texture);
        Assert.Null(m.GetAsset("drop.png", AssetPath.StreamingAssets));
        Assert.False(drop.texture);
        Assert.False(dropSprite);
        Assert.Contains("ResManager>>>>> Dispose Asset:drop.png", _host.Log.Of(LogType.Log));

        // Passing true drops the cached items too.
        m.DisposeAll(true);
        Assert.Null(m.GetAsset("keep.png", AssetPath.StreamingAssets));
    }

    [Fact]
    public void A_scene_replacing_all_scenes_frees_the_uncached_items()
    {
        ResManager m = Manager();
        _host.Write(AssetPath.StreamingAssets, "x.png", MediaFixtures.Png(2, 2));
        Asset x = LoadAndWait(m, new Asset("x.png", AssetType.Texture2D, AssetPath.StreamingAssets)).Loaded[0];
        // An empty scene is enough, because replacing the scenes is what triggers the clean-up.
        SceneManager.RegisterScene("next", _ => { });

        SceneManager.LoadScene("next");
        // The change of scene takes effect during the step, not inside LoadScene.
        _host.Step();

        Assert.False(x.texture);
        // The manager itself must outlive the scene it was created in.
        Assert.True(m);
    }

    [Fact]
    public void An_atlas_cuts_its_image_with_underscored_names_measured_from_the_top()
    {
        ResManager m = Manager();
        _host.Write(AssetPath.StreamingAssets, "ui/atlas.png", MediaFixtures.Png(8, 6));
        // The name "btn/play" appears twice with different areas, to show that the later entry
        // replaces the earlier one.
        _host.Write(AssetPath.StreamingAssets, "ui/atlas.xml", Encoding.UTF8.GetBytes(MediaFixtures.AtlasXml(("btn/play", 1, 0, 4, 2), ("btn/play", 0, 0, 2, 2), ("star", 4, 2, 4, 4))));

        // Just the description is requested; the manager finds the image that goes with it.
        Asset a = LoadAndWait(m, new Asset("ui/atlas.xml", AssetType.Sprites, AssetPath.StreamingAssets) { meshType = SpriteMeshType.Tight }).Loaded[0];

        Assert.Equal(["btn_play", "star"], a.sprites!.Keys.Order());
        // Atlas files measure y from the top, sprites from the bottom, so y becomes image height -
        // y - height: 6 - 0 - 2 = 4 here, and 6 - 2 - 4 = 0 for "star". The slash in the name has
        // become an underscore.
        Assert.Equal(new Rect(0, 4, 2, 2), a.sprites["btn_play"].rect);
        Assert.Equal(new Rect(4, 0, 4, 4), a.sprites["star"].rect);
        Assert.Equal(SpriteMeshType.Tight, a.sprites["star"].meshType);
        Assert.Equal("btn_play", a.sprites["btn_play"].name);
    }

    /// <summary>
    /// The cases are a description whose name does not end in ".xml", an entry without a height,
    /// and a wrong root element.
    /// </summary>
    [Theory]
    [InlineData("ui/atlas.txt", "<TextureAtlas/>")]
    [InlineData("ui/atlas.xml", "<TextureAtlas><SubTexture name=\"a\" x=\"0\" y=\"0\" width=\"2\"/></TextureAtlas>")]
    [InlineData("ui/atlas.xml", "<NotAnAtlas/>")]
    public void Atlases_without_xml_names_or_with_incomplete_entries_fail(string url, string description)
    {
        ResManager m = Manager();
        // The image is present and valid, so the failure can come only from the description.
        _host.Write(AssetPath.StreamingAssets, "ui/atlas.png", MediaFixtures.Png(4, 4));
        _host.Write(AssetPath.StreamingAssets, url, Encoding.UTF8.GetBytes(description));

        Assert.Single(LoadAndWait(m, new Asset(url, AssetType.Sprites, AssetPath.StreamingAssets)).Failed);
    }

    [Fact]
    public void Undecodable_images_fail()
    {
        ResManager m = Manager();
        // The file is found and read, so it is the decoding that fails.
        _host.Write(AssetPath.StreamingAssets, "bad.png", [1, 2, 3, 4]);

        Assert.Single(LoadAndWait(m, new Asset("bad.png", AssetType.Sprite, AssetPath.StreamingAssets)).Failed);
    }

    [Fact]
    public void A_group_with_one_cached_and_one_new_asset_completes_once_after_both()
    {
        ResManager m = Manager();
        _host.Write(AssetPath.StreamingAssets, "old.txt", Encoding.UTF8.GetBytes("old"));
        _host.Write(AssetPath.StreamingAssets, "new.txt", Encoding.UTF8.GetBytes("new"));
        Asset cached = LoadAndWait(m, new Asset("old.txt", AssetType.Text, AssetPath.StreamingAssets)).Loaded[0];
        var progress = new List<float>();
        var completions = new List<Asset[]>();
        // The new asset is put first on purpose, to show below that positions in the array change.
        Asset[] group = [new Asset("new.txt", AssetType.Text, AssetPath.StreamingAssets), new Asset("old.txt", AssetType.Text, AssetPath.StreamingAssets)];

        m.LoadGroup(group, completions.Add, (_, p) => progress.Add(p));
        Assert.True(_host.RunUntilRealtime(() => completions.Count > 0));
        // A further step would bring a second completion to light.
        _host.Step();

        Assert.Equal([0.5f, 1f], progress);
        Assert.Single(completions);
        // LoadGroup writes into the array it is given, in the order in which assets finish.
        // "old.txt" was at index 1, but being loaded already it finishes first and moves to index
        // 0, so callers must not match results by their original position.
        Assert.Same(cached, group[0]);
        Assert.Equal("new", group[1].text);
    }

    [Fact]
    public void The_resource_store_serves_its_kind_and_dispose_returns_the_item_to_it()
    {
        // The name is unique because the folder is made below the Resources root, where other
        // tests write as well.
        string folder = "res-" + Guid.NewGuid().ToString("N");
        _host.Write(AssetPath.Resources, folder + "/pic.png", MediaFixtures.Png(4, 4));
        _host.Write(AssetPath.Resources, folder + "/words.txt", Encoding.UTF8.GetBytes("hello"));
        _host.Write(AssetPath.Resources, folder + "/other.png", MediaFixtures.Png(4, 4));
        try
        {
            ResManager m = Manager();
            Asset pic = LoadAndWait(m, new Asset(folder + "/pic", AssetType.Sprite, AssetPath.Resources)).Loaded[0];
            Asset words = LoadAndWait(m, new Asset(folder + "/words", AssetType.Bytes, AssetPath.Resources)).Loaded[0];
            // The file exists but is a picture, so asking for a sound fails just as a missing item
            // does.
            Assert.Single(LoadAndWait(m, new Asset(folder + "/other", AssetType.AudioClip, AssetPath.Resources)).Failed);
            Assert.Single(LoadAndWait(m, new Asset(folder + "/missing", AssetType.Text, AssetPath.Resources)).Failed);

            // For a sprite from the store, the record's texture is the sprite's own and not a
            // second copy.
            Assert.Same(pic.sprite!.texture, pic.texture);
            Assert.Equal("hello"u8.ToArray(), words.bytes);

            Texture2D texture = pic.texture!;
            m.DisposeAsset(pic);
            Assert.False(texture);
            // The store must not hand out the destroyed texture again; after the disposal it loads
            // a new one.
            Assert.NotSame(texture, Resources.Load<Texture2D>(folder + "/pic"));
        }
        finally
        {
            // Runs even when a check fails, so the folder is not left behind in the store.
            Directory.Delete(Path.Combine(Resources.root, folder), true);
        }
    }

    [Fact]
    public void A_sound_loads_through_the_url_loader()
    {
        ResManager m = Manager();
        _host.Write(AssetPath.StreamingAssets, "sfx/ding.wav", MediaFixtures.Wav(0.5f));

        Asset a = LoadAndWait(m, new Asset("sfx/ding.wav", AssetType.AudioClip, AssetPath.StreamingAssets)).Loaded[0];

        Assert.Equal("sfx/ding.wav", a.audioClip!.name);
        // Compared to two decimals, since the length need not be exactly 0.5.
        Assert.Equal(0.5f, a.audioClip.length, 2);
    }

    [Fact]
    public void The_uncached_loaders_read_the_built_in_image_and_fill_transparent_pixels()
    {
        ResManager m = Manager();
        // Top row: transparent, red, transparent; bottom row transparent.
        _host.Write(AssetPath.StreamingAssets, "hole.png", MediaFixtures.Png(3, 2, (x, y) => y == 0 && x == 1 ? new Color32(200, 10, 10, 255) : new Color32(0, 0, 0, 0)));
        Texture2D? texture = null;
        Sprite? sprite = null;
        var failed = new List<string>();

        // Asks for a texture that is not read-only, because the test reads its pixels afterwards.
        m.LoadTexture2DFromStreamingAsset("hole.png", t => texture = t, readOnly: false);
        // The last two numbers are the pivot as fractions of the size: (0, 1) on a 3 by 2 image
        // gives the point (0, 2) checked below.
        m.LoadSpriteFromStreamingAsset("hole.png", s => sprite = s, 0f, 1f);
        m.LoadTexture2DFromStreamingAsset("none.png", onFailed: failed.Add);
        Assert.True(_host.RunUntilRealtime(() => texture is not null && sprite is not null && failed.Count > 0));

        // These loaders bypass the records, so nothing is left behind for GetAsset to find.
        Assert.Null(m.GetAsset("hole.png", AssetPath.StreamingAssets));
        // GetPixel counts y from the bottom, so (0, 1) is the left pixel of the top row. The
        // texture loader leaves it black and transparent, while the sprite loader below gives it
        // the red of its right neighbour and keeps alpha 0.
        Assert.Equal(new Color32(0, 0, 0, 0), (Color32)texture!.GetPixel(0, 1));
        Color32 filled = sprite!.texture.GetPixel(0, 1);
        Assert.Equal((200, 10, 10, 0), (filled.r, filled.g, filled.b, filled.a));
        // The middle pixel of the bottom row has no visible neighbour beside it and takes the red
        // from above.
        Assert.Equal(new Color32(200, 10, 10, 0), (Color32)sprite.texture.GetPixel(1, 0));
        Assert.Equal(new Vector2(0f, 2f), sprite.pivot);
        Assert.Equal(["none.png"], failed);
    }

    /// <summary>
    /// In "R.." the second pixel turns red but stays transparent, so it does not count as visible
    /// and the third gets nothing: colour spreads by one pixel only. In "R.B" both sides are
    /// visible, and the left one wins.
    /// </summary>
    public static TheoryData<string, string> Fills => new()
    {
        // Rows bottom first; "." transparent black, letters opaque colours; result letters in lower case keep alpha 0.
        { "R..", "Rr." },
        { ".G.", "gGg" },
        { "..B", ".bB" },
        { "R.B", "RrB" },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Transparent_pixels_copy_the_first_visible_neighbour_and_stay_transparent(string row, string expected)
    {
        var t = new Texture2D(row.Length, 1, TextureFormat.RGBA32, false);
        // Each letter becomes one pixel of a texture one pixel high, so there are no vertical
        // neighbours to take part.
        t.SetPixels32(row.Select(Pixel).ToArray());

        ResManager.FillTransparentPixels(t);

        Assert.Equal(expected.Select(Pixel).ToArray(), t.GetPixels32());
    }

    /// <summary>
    /// A capital is the opaque colour and its small letter the same colour with alpha 0; any other
    /// character gives transparent black.
    /// </summary>
    private static Color32 Pixel(char c) => c switch
    {
        'R' => new Color32(255, 0, 0, 255),
        'r' => new Color32(255, 0, 0, 0),
        'G' => new Color32(0, 255, 0, 255),
        'g' => new Color32(0, 255, 0, 0),
        'B' => new Color32(0, 0, 255, 255),
        'b' => new Color32(0, 0, 255, 0),
        _ => new Color32(0, 0, 0, 0),
    };

    [Fact]
    public void Vertical_neighbours_fill_when_no_horizontal_one_is_visible()
    {
        var t = new Texture2D(1, 3, TextureFormat.RGBA32, false);
        // Pixels run from the bottom up. The middle one copies the top one's colour, and the
        // bottom one stays black because the middle is still transparent.
        t.SetPixels32([new Color32(0, 0, 0, 0), new Color32(0, 0, 0, 0), new Color32(9, 8, 7, 255)]);

        ResManager.FillTransparentPixels(t);

        Assert.Equal([new Color32(0, 0, 0, 0), new Color32(9, 8, 7, 0), new Color32(9, 8, 7, 255)], t.GetPixels32());
    }

    [Theory]
    [InlineData(AssetPath.PersistentData)]
    [InlineData(AssetPath.StreamingAssets)]
    [InlineData(AssetPath.TemporaryCache)]
    public void A_path_that_climbs_out_of_the_app_folders_is_not_read(AssetPath kind)
    {
        // The file really exists in the host's root, so a failed load cannot be put down to a
        // missing file.
        File.WriteAllText(Path.Combine(_host.Root, "secret.txt"), "not for scripts");
        ResManager m = Manager();

        // With useSearchPath off, the url is taken without the search path in front.
        Outcome o = LoadAndWait(m, new Asset("../secret.txt", AssetType.Text, kind) { useSearchPath = false });

        Assert.Empty(o.Loaded);
        // The failed asset must not carry any of the file's text.
        Assert.Null(Assert.Single(o.Failed).text);
        Assert.Contains(_host.Log.Of(LogType.Warning), w => w.Contains("secret.txt is outside the app's folders", StringComparison.Ordinal));
        // The static reader applies the same rule to a full path and returns null without
        // throwing.
        Assert.Null(ResManager.ReadFileBytes(Path.Combine(_host.Root, "secret.txt")));
    }

    [Theory]
    [InlineData("file://{0}/f.bin")]
    [InlineData("{0}/f.bin")]
    public void Local_files_are_read_with_or_without_the_file_scheme(string form)
    {
        string file = _host.Write(AssetPath.PersistentData, "f.bin", [7, 8]);
        // File urls use forward slashes, so backslashes from Windows paths are replaced before the
        // url is put together.
        string dir = Path.GetDirectoryName(file)!.Replace('\\', '/');

        Assert.Equal(new byte[] { 7, 8 }, ResManager.ReadFileBytes(string.Format(System.Globalization.CultureInfo.InvariantCulture, form, dir)));
        // A missing file gives null, not an exception, so callers must check the result.
        Assert.Null(ResManager.ReadFileBytes("file://" + dir + "/missing.bin"));
    }
}
