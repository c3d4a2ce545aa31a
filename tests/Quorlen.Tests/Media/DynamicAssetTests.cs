/*
 * Drives the component that shows a picture by url on an image, a sprite renderer or a material,
 * with the real ResManager doing the loads. Setting the url starts a load; when it ends, the
 * component takes the shared record as its asset, puts the picture on its target and raises
 * onInited. Tests build a picture object, set the url, wait in real time for the asset and then
 * check both the target and the manager's record. The files differ in size, so a texture's width
 * shows which of them is on display.
 */
using System.Text;
using Quorlen.Engine;
using Quorlen.Engine.UI;
using Quorlen.Media;

namespace Quorlen.Tests.Media;

public sealed class DynamicAssetTests : IDisposable
{
    private readonly MediaHost _host = new();
    /// <summary>
    /// Field initialisers run in the order written, so the host exists before Instance is asked
    /// for; swapping the two fields would break that.
    /// </summary>
    private readonly ResManager _manager = ResManager.Instance;

    public DynamicAssetTests()
    {
        _host.Write(AssetPath.StreamingAssets, "pics/a.png", MediaFixtures.Png(3, 3));
        _host.Write(AssetPath.StreamingAssets, "pics/b.png", MediaFixtures.Png(5, 5));
        _host.Write(AssetPath.StreamingAssets, "pics/atlas.png", MediaFixtures.Png(8, 6));
        // The values are name, x, y, width and height of a frame within the 8 by 6 image.
        _host.Write(AssetPath.StreamingAssets, "pics/atlas.xml", Encoding.UTF8.GetBytes(MediaFixtures.AtlasXml(("one", 0, 0, 4, 2), ("two", 4, 2, 4, 4))));
    }

    public void Dispose() => _host.Dispose();

    private static (DynamicAsset Dynamic, Image Image) Picture(Action<DynamicAsset>? setUp = null)
    {
        var go = new GameObject("picture", typeof(RectTransform), typeof(Image));
        // The object stays inactive while it is built, so setUp can set fields before the
        // component wakes, as loading from content would.
        go.SetActive(false);
        DynamicAsset d = go.AddComponent<DynamicAsset>();
        setUp?.Invoke(d);
        go.SetActive(true);
        return (d, go.GetComponent<Image>()!);
    }

    /// <summary>
    /// The whole line is compared, so a change to the manager's log text makes these counts zero.
    /// </summary>
    private int LoadStarts(string url) => _host.Log.Of(LogType.Log).Count(l => l == "ResManager>>>>> Load Start :StreamingAssets->" + url);

    [Fact]
    public void An_image_without_a_sprite_starts_transparent()
    {
        (_, Image image) = Picture();

        Sprite t = DynamicAsset.transparentSprite;
        // Same, not Equal: pictures share one blank sprite, which must therefore never be changed
        // or destroyed on behalf of one of them.
        Assert.Same(t, image.sprite);
        Assert.Equal(new Rect(0, 0, 2, 2), t.rect);
        Assert.Equal(Vector2.zero, t.pivot);
        Assert.All(t.texture.GetPixels32(), p => Assert.Equal(new Color32(255, 255, 255, 0), p));
    }

    [Fact]
    public void Setting_the_same_url_twice_loads_once()
    {
        (DynamicAsset d, Image image) = Picture();
        int inited = 0;
        d.onInited.AddListener(() => inited++);

        d.url = "pics/a.png";
        // The second assignment arrives while the first load is still running and must not start
        // another load or raise onInited again.
        d.url = "pics/a.png";
        Assert.True(_host.RunUntilRealtime(() => inited > 0));
        // One more step gives a second notification, if there were one, the chance to arrive
        // before the count is checked.
        _host.Step();

        Assert.Equal(1, LoadStarts("pics/a.png"));
        Assert.Equal(1, inited);
        Assert.Equal(3, image.sprite!.texture.width);
        Assert.Same(d.asset, _manager.GetAsset("pics/a.png", AssetPath.StreamingAssets));
    }

    [Fact]
    public void Changing_the_url_during_a_load_shows_only_the_later_picture()
    {
        (DynamicAsset d, Image image) = Picture();
        var shown = new List<int>();
        d.onInited.AddListener(() => shown.Add(image.sprite!.texture.width));

        d.url = "pics/a.png";
        d.url = "pics/b.png";
        // Waiting for the record of a.png as well makes sure that the overtaken load has ended;
        // otherwise the test could pass just because it was slow.
        Assert.True(_host.RunUntilRealtime(() => shown.Count > 0 && _manager.GetAsset("pics/a.png", AssetPath.StreamingAssets) is not null));
        _host.Step();

        Assert.Equal([5], shown);
        Assert.Equal("pics/b.png", d.asset!.url);
    }

    [Fact]
    public void A_url_beginning_with_the_search_path_is_kept_and_loaded_without_it()
    {
        // The manager adds the search path when it loads, so the component strips it from the url.
        // "pics/b.png" is kept as "b.png", which is also the record's key, and is read from
        // "pics/b.png".
        _manager.searchPath = "pics/";
        (DynamicAsset d, Image image) = Picture();

        d.url = "pics/b.png";
        Assert.True(_host.RunUntilRealtime(() => d.asset is not null));

        Assert.Equal("b.png", d.url);
        Assert.Equal(5, image.sprite!.texture.width);
        Assert.NotNull(_manager.GetAsset("b.png", AssetPath.StreamingAssets));
    }

    [Fact]
    public void An_atlas_frame_shows_by_name_and_a_missing_name_leaves_the_picture()
    {
        (DynamicAsset d, Image image) = Picture(x => x.frameName = "two");
        d.url = "pics/atlas.xml";
        Assert.True(_host.RunUntilRealtime(() => d.asset is not null));
        Assert.Equal("two", image.sprite!.name);

        d.frameName = "one";
        Assert.Equal("one", image.sprite!.name);
        // An unknown frame keeps the last picture, while an empty name below clears it to the
        // blank sprite.
        d.frameName = "three";
        Assert.Equal("one", image.sprite!.name);
        d.frameName = "";
        Assert.Same(DynamicAsset.transparentSprite, image.sprite);
    }

    /// <summary>
    /// Freeing needs autoDisposeAsset on and cacheAsset off. In the second case both are on, and
    /// caching wins.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void Destroying_frees_the_record_only_when_asked_and_not_cached(bool cacheAsset, bool autoDisposeAsset, bool freed)
    {
        (DynamicAsset d, _) = Picture(x =>
        {
            x.cacheAsset = cacheAsset;
            x.autoDisposeAsset = autoDisposeAsset;
        });
        d.url = "pics/a.png";
        Assert.True(_host.RunUntilRealtime(() => d.asset is not null));
        // The record and its texture are taken first, since the component is gone when they are
        // checked.
        Asset record = d.asset!;
        Texture2D texture = record.texture!;

        EngineObject.Destroy(d.gameObject);
        _host.Step();

        Assert.Equal(freed, _manager.GetAsset("pics/a.png", AssetPath.StreamingAssets) is null);
        Assert.Equal(freed, !texture);
        Assert.Equal(cacheAsset, record.cached);
    }

    [Fact]
    public void Auto_load_waits_for_the_first_frame()
    {
        (DynamicAsset d, Image image) = Picture(x => x.autoLoad = true);
        d.url = "pics/a.png";
        // No frame has run yet, so setting the url alone must not have started a load.
        Assert.Equal(0, LoadStarts("pics/a.png"));

        Assert.True(_host.RunUntilRealtime(() => d.asset is not null));

        Assert.Equal(1, LoadStarts("pics/a.png"));
        Assert.Equal(3, image.sprite!.texture.width);
    }

    [Fact]
    public void A_group_preloads_every_distinct_url_then_shows_them_all()
    {
        // Auto-loading pictures wait for their first frame, so the group is the first to load them.
        DynamicAsset[] pictures = [.. Enumerable.Range(0, 4).Select(_ => Picture(x => x.autoLoad = true).Dynamic)];
        pictures[1].url = "pics/a.png";
        pictures[2].url = "pics/b.png";
        pictures[3].url = "pics/a.png";
        var progress = new List<float>();
        bool done = false;

        DynamicAsset.Init(pictures, () => done = true, progress.Add);
        Assert.True(_host.RunUntilRealtime(() => done));

        // Four pictures hold two different urls, so there are two progress reports: 1/2 and 2/2.
        // The picture without a url is skipped and the repeated one adds no step.
        Assert.Equal([0.5f, 1f], progress);
        Assert.Null(pictures[0].asset);
        Assert.Same(pictures[1].asset, pictures[3].asset);
        Assert.Equal("pics/b.png", pictures[2].asset!.url);

        bool never = false;
        // A group with no url at all never calls back, so a caller must not wait for it.
        DynamicAsset.Init([pictures[0]], () => never = true);
        _host.RunUntil(() => never, 0.5f);
        Assert.False(never);
    }

    [Fact]
    public void A_material_takes_the_texture_and_gets_its_own_back_when_disabled()
    {
        var material = new Material(Shader.Find("Unlit/Texture")!);
        var own = new Texture2D(1, 1);
        material.SetTexture("_MainTex", own);
        (DynamicAsset d, _) = Picture(x =>
        {
            x.replaceMatTexture = true;
            x.restoreOnDisable = true;
            x.material = material;
            // This is the texture that goes back on the material when the component is disabled.
            x.prevTex = own;
        });

        d.url = "pics/b.png";
        Assert.True(_host.RunUntilRealtime(() => d.asset is not null));
        Assert.Same(d.asset!.texture, material.GetTexture("_MainTex"));

        d.enabled = false;
        Assert.Same(own, material.GetTexture("_MainTex"));
    }

    [Fact]
    public void Without_an_image_the_sprite_renderer_shows_the_picture()
    {
        // There is no Image here, so the component falls back to the sprite renderer.
        var go = new GameObject("world", typeof(SpriteRenderer));
        DynamicAsset d = go.AddComponent<DynamicAsset>();
        SpriteRenderer renderer = go.GetComponent<SpriteRenderer>()!;

        d.url = "pics/a.png";
        Assert.True(_host.RunUntilRealtime(() => d.asset is not null));
        Assert.Same(d.asset!.sprite, renderer.sprite);

        d.url = "";
        // With a sprite renderer an empty url leaves no sprite at all, not the blank one.
        Assert.Null(renderer.sprite);
    }
}
