namespace Quorlen.Packager.Store;

/// <summary>
/// The loose files of the built-in assets folder: content/StreamingAssets copied into
/// "StreamingAssets" below the output (the server list, the interface pictures the pages load by
/// path), with its recipes drawn.
/// </summary>
public sealed class BuiltInAssetsStep : IPackagerStep
{
    public const string FolderName = "StreamingAssets";
    private const string RecordFile = "streaming.txt";

    public string Name => "assets";

    public string Description => "the loose files of the built-in assets from content/StreamingAssets (recipes drawn)";

    public void Run(PackagerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        int written = RecipeFolder.Build(context, FolderName, RecordFile, Name);
        context.Info($"assets: {written} file(s)");
    }
}
