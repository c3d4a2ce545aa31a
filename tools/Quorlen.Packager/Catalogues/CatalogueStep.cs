namespace Quorlen.Packager.Catalogues;

/// <summary>The catalogue as a packager step: content/catalogue into the built-in assets folder and the server tree.</summary>
public sealed class CatalogueStep : IPackagerStep
{
    public string Name => "catalogues";

    public string Description => "the colouring catalogue, thumbnails and picture folders from content/catalogue";

    public void Run(PackagerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        string source = Path.Combine(context.ContentDir, "catalogue");
        if (!Directory.Exists(source))
        {
            return;
        }
        try
        {
            int files = CatalogueContent.Write(source, context.StreamingAssetsDir, context.ServerTreeDir);
            context.Info($"catalogues: {files} file(s) laid out");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            context.Error("catalogue: " + e.Message);
        }
    }
}
