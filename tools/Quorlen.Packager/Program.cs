using System.CommandLine;
using Quorlen.Packager.Bundles;
using Quorlen.Packager.Catalogues;
using Quorlen.Packager.Packages;
using Quorlen.Packager.Scripts;
using Quorlen.Packager.Store;

namespace Quorlen.Packager;

/// <summary>
/// Builds the app's built-in folders and the content-server tree from content/. Each part
/// of the work is a step; "build" runs them all in order, or the ones named with --step.
/// </summary>
public static class Program
{
    /// <summary>The steps in the order they run; later ones may read what earlier ones wrote.</summary>
    public static IReadOnlyList<IPackagerStep> Steps { get; } =
    [
        new BundleStep(),
        new ScriptBundleStep(),
        new PackageStep(),
        new CatalogueStep(),
        new ResourceStoreStep(),
        new BuiltInAssetsStep(),
    ];

    public static int Main(string[] args)
    {
        var content = new Option<DirectoryInfo>("--content")
        {
            Description = "The content folder to read.",
            DefaultValueFactory = _ => new DirectoryInfo("content"),
        };
        var output = new Option<DirectoryInfo>("--out")
        {
            Description = "The folder to write into (the app's folder: StreamingAssets goes below it).",
            Required = true,
        };
        var server = new Option<DirectoryInfo?>("--server-out")
        {
            Description = "The content-server tree to write (default: ServerTree below --out).",
        };
        var only = new Option<string[]>("--step")
        {
            Description = "Run only the named steps (repeatable); see the \"steps\" command.",
            AllowMultipleArgumentsPerToken = true,
        };
        var build = new Command("build", "Build the output from the content folder.") { content, output, server, only };
        build.SetAction(parse => Build(parse.GetValue(content)!.FullName, parse.GetValue(output)!.FullName, parse.GetValue(only) ?? [],
            serverTreeDir: parse.GetValue(server)?.FullName));

        var steps = new Command("steps", "List the steps in the order they run.");
        steps.SetAction(_ =>
        {
            foreach (IPackagerStep s in Steps)
            {
                Console.WriteLine($"{s.Name,-12} {s.Description}");
            }
            return 0;
        });

        // One picture or sound drawn from its recipe, to look at or listen to while making it.
        var recipe = new Argument<FileInfo>("recipe") { Description = "A \".vector.json\", \".sound.json\" or \".music.json\" recipe." };
        var renderOut = new Option<FileInfo>("--out") { Description = "The PNG or WAV to write.", Required = true };
        var render = new Command("render", "Draw one recipe into a PNG or WAV file.") { recipe, renderOut };
        render.SetAction(parse => RecipeFiles.RenderOne(parse.GetValue(recipe)!.FullName, parse.GetValue(renderOut)!.FullName));

        var root = new RootCommand("Quorlen packager: builds bundles and the built-in assets folder from content/.") { build, steps, render };
        return root.Parse(args).Invoke();
    }

    /// <summary>Runs the steps into <paramref name="outputDir"/>; 0 on success, 1 when a step reported errors, 2 for bad arguments.</summary>
    public static int Build(string contentDir, string outputDir, IReadOnlyCollection<string> only, TextWriter? log = null, TextWriter? errors = null,
        string? serverTreeDir = null)
    {
        var context = new PackagerContext(contentDir, outputDir, log, errors, serverTreeDir);
        if (!Directory.Exists(context.ContentDir))
        {
            context.Error($"the content folder '{context.ContentDir}' does not exist");
            return 2;
        }
        string[] unknown = only.Where(n => Steps.All(s => s.Name != n)).ToArray();
        if (unknown.Length > 0)
        {
            context.Error($"unknown step(s): {string.Join(", ", unknown)} (known: {string.Join(", ", Steps.Select(s => s.Name))})");
            return 2;
        }
        foreach (IPackagerStep step in Steps)
        {
            if (only.Count == 0 || only.Contains(step.Name))
            {
                step.Run(context);
            }
        }
        context.Info($"packager: {context.WrittenCount} file(s) written, {context.ErrorCount} error(s)");
        return context.ErrorCount == 0 ? 0 : 1;
    }
}
