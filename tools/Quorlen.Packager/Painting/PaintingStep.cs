/*
 * Fills the Resources folder of the output from content/painting, in the order scenes, icons,
 * sounds. Scene files are copied byte for byte, while icons and sounds are rendered from their
 * recipes by IconArt and SoundSynth. Each of the three inputs is optional, and without the source
 * folder the step does nothing.
 */
namespace Quorlen.Packager.Painting;

/// <summary>
/// The painting scene's content: content/painting holds the scene ("brindle_minigame.scene.json"),
/// the icon recipes ("icons.json") and the sound recipes ("sounds.json"); the scene goes to the
/// built-in resource store, the icons and sounds to its "Brindle" folder.
/// </summary>
public sealed class PaintingStep : IPackagerStep
{
    public const string Folder = "Brindle";

    public string Name => "painting";

    public string Description => "the painting scene, its icons and sounds from content/painting";

    public void Run(PackagerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        string source = Path.Combine(context.ContentDir, "painting");
        if (!Directory.Exists(source))
        {
            return;
        }
        string resources = Path.Combine(context.OutputDir, "Resources");
        // The context's counter is shared and keeps running, so the difference gives this step's
        // own writes.
        int before = context.WrittenCount;
        try
        {
            foreach (string scene in Directory.EnumerateFiles(source, "*.scene.json").Order(StringComparer.Ordinal))
            {
                context.WriteFile(Path.Combine(resources, Path.GetFileName(scene)), File.ReadAllBytes(scene));
            }
            string icons = Path.Combine(source, "icons.json");
            if (File.Exists(icons))
            {
                // Render returns a finished list, so a malformed icon recipe stops the step before
                // any icon is written.
                foreach (IconArt.Icon icon in IconArt.Render(icons))
                {
                    context.WriteFile(Path.Combine(resources, Folder, icon.Name + ".png"), icon.Png);
                }
            }
            string sounds = Path.Combine(source, "sounds.json");
            if (File.Exists(sounds))
            {
                foreach (SoundSynth.Sound sound in SoundSynth.Render(sounds))
                {
                    context.WriteFile(Path.Combine(resources, Folder, sound.Name + ".wav"), sound.Wav);
                }
            }
            context.Info($"painting: {context.WrittenCount - before} file(s) written");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // A failure is reported instead of thrown. Scenes already copied stay in place, and
            // whatever follows the failing part is skipped: a bad icon recipe also means no
            // sounds.
            context.Error("painting: " + e.Message);
        }
    }
}
