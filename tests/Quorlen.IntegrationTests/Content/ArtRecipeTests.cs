/*
 * Draws pictures from JSON shape recipes and checks both the pixels and the packager's handling of
 * recipes that fail. The first test renders text directly and reads single pixels back through At,
 * while the theory sends one bad recipe through ArtRecipe.Render and then through a whole
 * Program.Build. The last test builds the repository's own content and opens a finished bundle.
 * Input and output of the builds lie under the root of the TestHost, which Dispose releases after
 * each test case.
 */
using Quorlen.Engine;
using Quorlen.Packager;
using Quorlen.Packager.Bundles;

namespace Quorlen.IntegrationTests.Content;

/// <summary>Pictures drawn from shape recipes when bundles are packed.</summary>
public sealed class ArtRecipeTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// GetPixel counts rows from the bottom while recipes count from the top, so the row is
    /// flipped: in a picture 10 high, yFromTop 1 reads row 8.
    /// </summary>
    private static Color32 At(Texture2D t, int x, int yFromTop) => t.GetPixel(x, t.height - 1 - yFromTop);

    [Fact]
    public void A_recipe_becomes_a_picture_of_its_shapes_counted_from_the_top_left()
    {
        // The size given here does not matter, since LoadImage resizes the texture to the decoded
        // picture, 20 by 10.
        var picture = new Texture2D(2, 2);
        picture.LoadImage(ArtRecipe.Render("""
            { "width": 20, "height": 10, "background": "#0000ff",
              "shapes": [
                { "rect": [0, 0, 10, 4], "color": "#f00" },
                { "circle": [15, 5, 3], "color": [0, 1, 0] },
                { "polygon": [[0, 10], [4, 6], [8, 10]], "color": "#ffffff80" } ] }
            """));

        Assert.Equal((20, 10), (picture.width, picture.height));
        Assert.Equal(new Color32(255, 0, 0, 255), At(picture, 2, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), At(picture, 2, 5));
        Assert.Equal(new Color32(0, 255, 0, 255), At(picture, 15, 5));
        // The corner is 4 columns and 5 rows from the circle's centre, beyond its radius of 3, so
        // the background shows.
        Assert.Equal(new Color32(0, 0, 255, 255), At(picture, 19, 0));
        // This pixel lies inside the triangle, whose alpha 0x80 is about half: white over blue
        // gives red near 128 and leaves blue at 255.
        Color32 blend = At(picture, 4, 9);
        Assert.InRange(blend.r, 120, 135);
        Assert.Equal(255, blend.b);
    }

    public static TheoryData<string, string> BadRecipes => new()
    {
        { "[1, 2]", "a recipe is an object" },
        { """{"width": 0, "height": 4, "shapes": []}""", "\"width\" must be a whole number" },
        { """{"width": 4, "height": 4}""", "\"shapes\" must be an array" },
        { """{"width": 4, "height": 4, "shapes": [{"rect": [0, 0, 1]}]}""", "shapes[0]: a shape is an object with a \"color\"" },
        { """{"width": 4, "height": 4, "shapes": [{"rect": [0, 0, 1], "color": "#fff"}]}""", "shapes[0].rect: expected 4 numbers" },
        { """{"width": 4, "height": 4, "shapes": [{"polygon": [[0, 0], [1, 1]], "color": "#fff"}]}""", "three points or more" },
        { """{"width": 4, "height": 4, "shapes": [{"rect": [0, 0, 1, 1], "color": "red"}]}""", "a colour is" },
        { "{", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void A_bad_recipe_is_reported_where_it_fails_and_its_bundle_is_not_written(string recipe, string message)
    {
        Assert.Contains(message, Assert.Throws<FormatException>(() => ArtRecipe.Render(recipe)).Message, StringComparison.Ordinal);

        string content = Path.Combine(_host.Root, "content"), output = Path.Combine(_host.Root, "out");
        string file = Path.Combine(content, "bundles/game/art.unity3d/pic.art.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, recipe);
        using var errors = new StringWriter();
        // One bad recipe turns the exit code to 1, and the error starts with the file's path
        // relative to the content folder, with forward slashes.
        Assert.Equal(1, Program.Build(content, output, [], TextWriter.Null, errors));
        Assert.Contains("bundles/game/art.unity3d/pic.art.json: ", errors.ToString(), StringComparison.Ordinal);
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
        Assert.Same(line, bundle.LoadAsset<Material>("Custom_Pipe")!.mainTexture);
    }
}
