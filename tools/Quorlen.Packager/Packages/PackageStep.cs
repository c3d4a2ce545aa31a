using System.Security.Cryptography;
using System.Text;
using Quorlen.Packager.Signing;
using Quorlen.Packages;

namespace Quorlen.Packager.Packages;

/// <summary>
/// The packages as a packager step: from content/packages and the bundles the bundle step made,
/// each package's archives, version manifest, metas and signatures, laid out in the built-in
/// assets folder (the main app and the built-in sub-apps, with the configuration and the
/// verification key) and in the server tree. Files it laid out before and no longer makes are
/// removed.
/// </summary>
public sealed class PackageStep : IPackagerStep
{
    private const string RecordFile = "packages.txt";

    private readonly Func<PackageSigner> _signer;

    /// <summary>Signs with the packager's key outside the repository (created on first use).</summary>
    public PackageStep()
        : this(() => PackageSigner.LoadOrCreate())
    {
    }

    public PackageStep(Func<PackageSigner> signer) => _signer = signer ?? throw new ArgumentNullException(nameof(signer));

    public string Name => "packages";

    public string Description => "package archives, manifests, metas and signatures from content/packages into StreamingAssets and the server tree";

    public void Run(PackagerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        PackageContent.Plan? plan = PackageContent.Read(context);
        if (plan is null)
        {
            return;
        }
        var built = new List<BuiltPackage>();
        // The sub-apps first: the main app lists them, with their sizes, among its raw files.
        foreach (PackageSource source in plan.Packages.OrderBy(p => p.Name == PackageNames.MAINAPP))
        {
            PackageSource package = source.Name == PackageNames.MAINAPP ? SubAppList.AddTo(source, built) : source;
            try
            {
                built.Add(PackageBuilder.Build(package));
            }
            catch (InvalidDataException e)
            {
                context.Error($"{PackageContent.Folder}/{package.Name}: {e.Message}");
            }
        }
        if (context.ErrorCount > 0)
        {
            return;
        }
        try
        {
            using PackageSigner signer = _signer();
            var layout = new PackageLayout(signer, context.WriteFile);
            layout.WriteBuiltIn(context.StreamingAssetsDir, plan.ConfigJson, built.Where(p => plan.BuiltIn.Contains(p.Name)));
            layout.WriteServerTree(context.ServerTreeDir, built);
            RemoveStale(context, layout.LaidOut);
            context.Info($"packages: {built.Count} package(s), {plan.BuiltIn.Count} built in, {built.Sum(p => p.Files.Count)} file(s) listed");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            context.Error("packages: " + e.Message);
        }
    }

    private static void RemoveStale(PackagerContext context, IReadOnlyList<string> laidOut)
    {
        string record = Path.Combine(context.StateDir, RecordFile);
        // Relative to the output, so that the same layout gives the same record wherever it is.
        var now = new HashSet<string>(laidOut.Select(p => Path.GetRelativePath(context.OutputDir, p).Replace('\\', '/')), StringComparer.Ordinal);
        if (File.Exists(record))
        {
            foreach (string old in File.ReadAllLines(record).Where(l => l.Length > 0 && !now.Contains(l)))
            {
                string path = Path.GetFullPath(Path.Combine(context.OutputDir, old));
                bool ours = path.StartsWith(context.StreamingAssetsDir + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                    || path.StartsWith(context.ServerTreeDir + Path.DirectorySeparatorChar, StringComparison.Ordinal);
                if (ours && File.Exists(path))
                {
                    File.Delete(path);
                    context.Info($"packages: removed {path}");
                }
            }
        }
        context.WriteFile(record, Encoding.UTF8.GetBytes(string.Join('\n', now.Order(StringComparer.Ordinal)) + "\n"));
    }
}
