/*
 * Checks the packager's vector pictures, synthesised sounds and looping music, first as direct
 * results and then as files of a build. Picture tests draw a recipe to a PixelSurface and probe
 * chosen points through At. Sound tests render a WAV and unpack it through Samples, so they can
 * measure length, loudness and silence in numbers. The last theory runs Program.Build twice on one
 * output folder, to show that recipes are converted and that results whose recipe has gone are
 * removed.
 */
using System.Buffers.Binary;
using System.Text;
using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Quorlen.Packager;
using Quorlen.Packager.Art;
using Quorlen.Packager.Sound;

namespace Quorlen.IntegrationTests.Content;

/// <summary>Pictures drawn from vector recipes and sounds synthesised from theirs, as the packager makes them.</summary>
public sealed class RecipeTests
{
    // Surfaces keep the bottom row first; these read by (x, y) from the top left, as recipes place shapes.
    private static Color32 At(PixelSurface s, int x, int y) => PixelSurface.Unpack(s.Pixels[((s.Height - 1 - y) * s.Width) + x]);

    [Fact]
    public void A_shape_covers_its_place_with_smooth_edges_and_leaves_the_rest_clear()
    {
        // The square covers 10 to 30 both ways, so (20, 20) is inside while (5, 5) and (35, 20)
        // are outside.
        PixelSurface s = VectorArt.Draw("""{"width": 40, "height": 40, "shapes": [{"rect": [10, 10, 20, 20], "fill": "#ff0000"}]}""");
        Assert.Equal(new Color32(255, 0, 0, 255), At(s, 20, 20));
        Assert.Equal(0, At(s, 5, 5).a);
        Assert.Equal(0, At(s, 35, 20).a);
        // A circle's rim pixels are partly covered, and keep the circle's colour (no dark fringe).
        PixelSurface c = VectorArt.Draw("""{"width": 40, "height": 40, "shapes": [{"circle": [20, 20, 12.5], "fill": "#00ff00"}]}""");
        // On the row through the centre the rim falls at 20 minus and plus 12.5, that is 7.5 and
        // 32.5, in the middle of a pixel. The alpha filter picks such partly covered pixels and
        // drops the clear and the solid ones.
        Color32[] rim = [.. Enumerable.Range(0, 40).Select(x => At(c, x, 20)).Where(p => p.a is > 10 and < 245)];
        Assert.NotEmpty(rim);
        Assert.All(rim, p => Assert.True(p.g > 240 && p.r < 15, $"rim {p}"));
    }

    [Fact]
    public void A_concave_polygon_leaves_its_notch_empty()
    {
        // An L: the top right square is outside the shape.
        PixelSurface s = VectorArt.Draw("""{"width": 40, "height": 40, "shapes": [{"polygon": [[0, 0], [20, 0], [20, 20], [40, 20], [40, 40], [0, 40]], "fill": "#0000ff"}]}""");
        // The point (30, 10) is inside the polygon's bounding box but in the notch, so filling the
        // box or the convex hull would fail here.
        Assert.Equal(0, At(s, 30, 10).a);
        Assert.Equal(255, At(s, 10, 10).a);
        Assert.Equal(255, At(s, 30, 30).a);
    }

    [Fact]
    public void Gradients_run_between_their_colours_and_shadows_fall_below_their_shape()
    {
        PixelSurface g = VectorArt.Draw("""
            {"width": 100, "height": 10, "shapes": [{"rect": [0, 0, 100, 10], "fill": {"linear": ["#000000", "#ffffff"], "from": [0, 0], "to": [100, 0]}}]}
            """);
        Assert.InRange(At(g, 1, 5).r, 0, 8);
        // The ramp is 100 pixels long, so the middle of pixel 50 is at 50.5 percent, about 129 of
        // 255. The ranges leave room for rounding.
        Assert.InRange(At(g, 50, 5).r, 118, 138);
        Assert.InRange(At(g, 98, 5).r, 247, 255);
        PixelSurface sh = VectorArt.Draw("""
            {"width": 60, "height": 60, "background": "#ffffff", "shapes": [{"rect": [20, 10, 20, 20], "fill": "#ffffff", "shadow": {"color": "#000000", "offset": [0, 12], "blur": 4}}]}
            """);
        // The shape ends at y 30 and its shadow, moved down by 12, spans 22 to 42, so y 36 sees
        // the shadow alone.
        Assert.True(At(sh, 30, 36).r < 200, "no shadow under the shape");
        Assert.Equal(255, At(sh, 30, 5).r);
        // The white shape is painted over its own shadow and stays pure white.
        Assert.Equal(255, At(sh, 30, 20).r);
    }

    /// <summary>
    /// Pairs of a recipe and a piece of the expected error, which names the place, such as
    /// shapes[0].fill, when the fault is in a shape.
    /// </summary>
    public static TheoryData<string, string> BadRecipes => new()
    {
        { """{"width": 0, "height": 10, "shapes": []}""", "\"width\" must be a whole number" },
        { """{"width": 10, "height": 10, "shapes": [{"rect": [0, 0, 5, 5], "fill": "#12345"}]}""", "shapes[0].fill: '#12345' is not a colour" },
        { """{"width": 10, "height": 10, "shapes": [{"blob": [1]}]}""", "shapes[0] has none of" },
        { """{"width": 10, "height": 10, "shapes": [{"circle": [5, 5, 2]}]}""", "shapes[0] has neither \"fill\" nor \"stroke\"" },
        { """{"width": 10, "height": 10, "shapes": [{"group": [{"use": "nope"}]}]}""", "no symbol \"nope\"" },
        { """{"width": 10, "height": 10, "shapes": [{"star": [5, 5, 4, 2, 2], "fill": "#fff"}]}""", "the number of tips" },
        { "not json", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void A_recipe_that_cannot_be_drawn_says_where(string recipe, string message)
    {
        var e = Assert.Throws<FormatException>(() => VectorArt.Render(recipe));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_launch_music_is_a_seamless_loop_of_at_least_twenty_seconds()
    {
        string recipe = File.ReadAllText(Path.Combine(RepositoryFolders.Content, "bundles", "mainapp", "mainapp_bgm.unity3d", "bgm1.music.json"));
        Assert.True(MusicRecipe.LengthOf(recipe) >= 20.0);
        short[] samples = Samples(MusicRecipe.Render(recipe), out int rate);
        // Dividing the sample count by the rate gives seconds only for a single channel, so this
        // also holds the loop to mono.
        Assert.Equal(MusicRecipe.LengthOf(recipe), (double)samples.Length / rate, 2);
        // The end runs on into the start: the step across the seam is no bigger than the steps inside.
        int largestStep = Enumerable.Range(1, samples.Length - 1).Max(i => Math.Abs(samples[i] - samples[i - 1]));
        Assert.True(Math.Abs(samples[0] - samples[^1]) <= largestStep);
        // The peak may reach half of full scale, about 16383. Widening to int comes first because
        // Math.Abs throws for the lowest short, -32768.
        Assert.True(samples.Max(s => Math.Abs((int)s)) <= 0.5 * 32767, "the loop is not gentle");
    }

    [Fact]
    public void A_sound_is_the_notes_it_lists_and_ends_in_silence()
    {
        byte[] wav = SoundRecipe.Render("""{"rate": 8000, "length": 0.5, "peak": 0.5, "notes": [{"at": 0.1, "note": "A4", "length": 0.1, "voice": "bell"}]}""");
        short[] samples = Samples(wav, out int rate);
        Assert.Equal(8000, rate);
        // Half a second at 8000 samples a second.
        Assert.Equal(4000, samples.Length);
        // The note starts at 0.1 seconds, which is sample 800. The check stops ten samples earlier
        // to leave a margin.
        Assert.All(samples[..790], s => Assert.Equal(0, s));
        // The loudest sample must come close to the recipe's peak of 0.5 without passing it, and
        // the extra 1 allows for rounding.
        Assert.InRange(samples.Max(s => Math.Abs((int)s)), 0.45 * 32767, 0.5 * 32767 + 1);
        Assert.Equal(0, samples[^1]);
        var e = Assert.Throws<FormatException>(() => SoundRecipe.Render("""{"notes": [{"note": "H9", "voice": "bell"}]}"""));
        Assert.Contains("'H9' is not a note", e.Message, StringComparison.Ordinal);
    }

    // The resource store and the loose files of the built-in assets folder are made alike.
    [Theory]
    [InlineData("resources", "Resources")]
    [InlineData("assets", "StreamingAssets")]
    public void Recipes_of_a_copied_folder_become_what_they_describe_and_those_removed_go(string step, string folder)
    {
        string root = Path.Combine(Path.GetTempPath(), "quorlen-tests", "recipes-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(root, "content"), output = Path.Combine(root, "out");
        try
        {
            Directory.CreateDirectory(Path.Combine(content, folder, "Launch"));
            File.WriteAllText(Path.Combine(content, folder, "Launch", "dot.vector.json"), """{"width": 4, "height": 4, "shapes": [{"circle": [2, 2, 2], "fill": "#fff"}]}""");
            File.WriteAllText(Path.Combine(content, folder, "Launch", "chime.sound.json"), """{"rate": 8000, "length": 0.1, "notes": [{"note": "C6"}]}""");
            File.WriteAllText(Path.Combine(content, folder, "words.txt"), "hi");
            using var log = new StringWriter();
            // The same writer takes both the log and the errors, so messages of either kind can be
            // searched in one place.
            Assert.Equal(0, Program.Build(content, output, [step], log, log));
            string store = Path.Combine(output, folder);
            // The double ending is replaced as a whole: dot.vector.json becomes dot.png and
            // chime.sound.json becomes chime.wav. A file that is no recipe is copied under its own
            // name.
            Assert.Equal(["Launch/chime.wav", "Launch/dot.png", "words.txt"],
                Directory.EnumerateFiles(store, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(store, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
            var picture = new Texture2D(1, 1);
            Assert.True(picture.LoadImage(File.ReadAllBytes(Path.Combine(store, "Launch", "dot.png"))));
            File.Delete(Path.Combine(content, folder, "Launch", "chime.sound.json"));
            // An empty object is valid JSON but gives no width, so this recipe fails in the second
            // build.
            File.WriteAllText(Path.Combine(content, folder, "bad.vector.json"), "{}");
            Assert.Equal(1, Program.Build(content, output, [step], log, log));
            // The stale sound must go even though the same build reports an error and returns 1.
            Assert.False(File.Exists(Path.Combine(store, "Launch", "chime.wav")));
            Assert.Contains(folder + "/bad.vector.json: ", log.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Unpacks 16-bit samples from a WAV with the plain 44-byte header: the rate is at byte 24, the
    /// data size in bytes at 40 and the first sample at 44. Only the RIFF mark is checked, so a
    /// file with further chunks before its data would be misread.
    /// </summary>
    private static short[] Samples(byte[] wav, out int rate)
    {
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24));
        // The size counts bytes and a sample takes two, so 8000 bytes give 4000 samples.
        int count = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)) / 2;
        var samples = new short[count];
        for (int i = 0; i < count; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + (i * 2)));
        }
        return samples;
    }
}
