using Quorlen.Packager.Signing;

namespace Quorlen.Packager.Catalogues;

/// <summary>The catalogue as a packager step: content/catalogue into the built-in assets folder and the server tree.</summary>
public sealed class CatalogueStep : IPackagerStep
{
    private readonly Func<PackageSigner> _signer;

    /// <summary>Signs with the packager's key outside the repository (created on first use).</summary>
    public CatalogueStep()
        : this(() => PackageSigner.LoadOrCreate())
    {
    }

    public CatalogueStep(Func<PackageSigner> signer) => _signer = signer ?? throw new ArgumentNullException(nameof(signer));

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
            using PackageSigner signer = _signer();
            int files = CatalogueContent.Write(source, context.StreamingAssetsDir, context.ServerTreeDir, signer);
            context.Info($"catalogues: {files} file(s) laid out");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            context.Error("catalogue: " + e.Message);
        }
    }
}
