/*
 * Checks what the packager does with vector recipes inside bundle folders. One test plants a
 * broken recipe in an otherwise empty content folder and expects a failing build, and the other
 * builds the repository's bundles and loads a picture and its material from the result. Both write
 * below the TestHost's root.
 */
using Quorlen.Engine;
using Quorlen.Packager;

namespace Quorlen.IntegrationTests.Content;

/// <summary>Pictures drawn from recipes when bundles are packed.</summary>
public sealed class BundleRecipeTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Turns a row counted from the top into GetPixel's row, which counts from the bottom.
    /// </summary>
    private static Color32 At(Texture2D t, int x, int yFromTop) => t.GetPixel(x, t.height - 1 - yFromTop);

    [Fact]
    public void A_bad_recipe_in_a_bundle_is_reported_by_its_file_and_the_bundle_is_not_written()
    {
        string content = Path.Combine(_host.Root, "content"), output = Path.Combine(_host.Root, "out");
        string file = Path.Combine(content, "bundles/game/art.unity3d/pic.vector.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The rect has three numbers instead of x, y, width and height, so the recipe is valid
        // JSON that cannot be drawn.
        File.WriteAllText(file, """{"width": 4, "height": 4, "shapes": [{"rect": [0, 0, 1]}]}""");
        using var errors = new StringWriter();
        Assert.Equal(1, Program.Build(content, output, [], TextWriter.Null, errors));
        Assert.Contains("bundles/game/art.unity3d/pic.vector.json: ", errors.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(output, "StreamingAssets/game/art.unity3d")));
    }

    [Fact]
    public void The_main_apps_interface_bundle_holds_the_pipe_picture_and_its_material()
    {
        string output = Path.Combine(_host.Root, "out");
        Assert.Equal(0, Program.Build(RepositoryFolders.Content, output, ["bundles"], TextWriter.Null, TextWriter.Null));
        AssetBundle bundle = AssetBundle.LoadFromFile(Path.Combine(output, "StreamingAssets/mainapp/mainapp_ui_texture.unity3d"))!;
        Texture2D line = bundle.LoadAsset<Texture2D>("line")!;
        Assert.True(line.width > line.height);
        Assert.Equal(255, At(line, 0, line.height / 2).a);
        // Same object, not just equal pixels: the material must refer to the bundle's own texture.
        Assert.Same(line, bundle.LoadAsset<Material>("Custom_Pipe")!.mainTexture);
    }
}
