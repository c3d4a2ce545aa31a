using System.Text;
using Quorlen.Packager.Art;
using Quorlen.Packager.Sound;

namespace Quorlen.Packager;

/// <summary>
/// The recipes the packager turns into content as it packs a folder: a picture recipe gives a
/// PNG, a sound or music recipe a WAV, named after the recipe.
/// </summary>
public static class RecipeFiles
{
    /// <summary>Whether <paramref name="file"/> is a recipe.</summary>
    public static bool IsRecipe(string file) =>
        VectorArt.IsRecipe(file) || SoundRecipe.IsRecipe(file) || MusicRecipe.IsRecipe(file);

    /// <summary>The name of what a recipe makes.</summary>
    public static string OutputNameOf(string file) =>
        VectorArt.IsRecipe(file) ? VectorArt.PictureNameOf(file)
        : SoundRecipe.IsRecipe(file) ? SoundRecipe.SoundNameOf(file)
        : MusicRecipe.IsRecipe(file) ? MusicRecipe.SoundNameOf(file)
        : file;

    /// <summary>What a recipe makes.</summary>
    /// <exception cref="FormatException">The recipe is not valid; the message says where.</exception>
    public static byte[] Make(string file, byte[] recipe)
    {
        string json = Encoding.UTF8.GetString(recipe);
        return VectorArt.IsRecipe(file) ? VectorArt.Render(json)
            : SoundRecipe.IsRecipe(file) ? SoundRecipe.Render(json)
            : MusicRecipe.IsRecipe(file) ? MusicRecipe.Render(json)
            : recipe;
    }

    /// <summary>The "render" command: one recipe into one file; 0 on success, 1 with the reason on the error output.</summary>
    public static int RenderOne(string recipePath, string outPath)
    {
        try
        {
            byte[] made = Make(Path.GetFileName(recipePath), File.ReadAllBytes(recipePath));
            PackagerContext.WriteIfChanged(outPath, made);
            Console.WriteLine($"render: {Path.GetFileName(recipePath)} -> {outPath} ({made.Length} bytes)");
            return 0;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {recipePath}: {e.Message}");
            return 1;
        }
    }
}
