/*
 * Takes the demo scene along its whole route: the packager's bundles step, the bundle manager, an
 * additive scene load, and then the live objects. The test starts the load, runs the host until it
 * is done, and reads the sprite, sound, prefab copy and canvas image from the ContentDemo
 * component and the canvas.
 */
using Quorlen.Desktop;
using Quorlen.Engine;
using Quorlen.Engine.UI;
using Quorlen.Media;

namespace Quorlen.IntegrationTests.Content;

/// <summary>The demo bundle of content/, built by the packager, opened by the bundle manager and shown as a scene.</summary>
public sealed class BundleDemoTests : IDisposable
{
    private readonly PackagedContentHost _packaged = new("bundles");

    public void Dispose() => _packaged.Dispose();

    [Fact]
    public void The_demo_scene_comes_from_its_bundle_with_an_atlas_sprite_a_sound_and_a_prefab()
    {
        AssetBundleManager.Instance.debug = false;
        AsyncOperation? load = null;
        // The load variable stays null until the bundle callback has run, so the wait below covers
        // both the bundle and the scene.
        AssetBundleManager.Instance.LoadAsset(ContentDemoStart.BundleName, _ => load = SceneManager.LoadSceneAsync(ContentDemoStart.SceneName, LoadSceneMode.Additive));
        Assert.True(_packaged.Host.RunUntil(() => load is { isDone: true }, 5f));
        _packaged.Host.Step();

        ContentDemo demo = GameObject.Find("ContentDemo")!.GetComponent<ContentDemo>()!;
        Assert.Equal(ContentDemoStart.SceneName, demo.gameObject.scene.name);
        Assert.Equal("star", demo.picture!.name);
        Assert.Equal(new Rect(0, 0, 32, 32), demo.picture.rect);
        // The atlas holds two 32 by 32 pictures side by side: the star starts at x 0 and the moon
        // at x 32.
        Assert.Equal((64, 32), (demo.picture.texture.width, demo.picture.texture.height));
        // The star's rect starts at (0, 0), so (16, 16) in the texture is also its middle.
        Assert.Equal(new Color32(255, 200, 40, 255), (Color32)demo.picture.texture.GetPixel(16, 16));
        Assert.Equal("chime", demo.voice!.clip!.name);
        Assert.Equal(0.3f, demo.voice.clip.length, 2);
        Assert.True(demo.voice.isPlaying);
        ContentDemo badge = demo.badgeCopy!.GetComponent<ContentDemo>()!;
        Assert.Equal("moon", badge.picture!.name);
        Assert.Equal(new Rect(32, 0, 32, 32), badge.picture.rect);
        Assert.Same(demo.transform, badge.transform.parent);

        Image star = GameObject.Find("ContentDemoCanvas/Star")!.GetComponent<Image>()!;
        Assert.Same(demo.picture, star.sprite);
        Assert.Equal(new Vector2(160, 160), ((RectTransform)star.transform).sizeDelta);
        Assert.NotNull(star.canvas);
    }
}
