namespace Quorlen.Packager.Store;

/// <summary>
/// The built-in resource store: content/Resources copied to "Resources" below the output, with
/// its recipes turned into the pictures and sounds they describe. Files it wrote before and no
/// longer makes are removed.
/// </summary>
public sealed class ResourceStoreStep : IPackagerStep
{
    public const string FolderName = "Resources";
    private const string RecordFile = "resources.txt";

    public string Name => "resources";

    public string Description => "the built-in resource store from content/Resources (recipes drawn and synthesised)";

    public void Run(PackagerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        int written = RecipeFolder.Build(context, FolderName, RecordFile, Name);
        context.Info($"resources: {written} file(s)");
    }
}
