using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quorlen.Packager.Signing;
using Quorlen.Painting;
using Quorlen.Transport;

namespace Quorlen.Packager.Catalogues;

/// <summary>
/// Lays out the colouring book's catalogue: the three CSV files and the cell thumbnails in the
/// built-in assets folder, and on the content-server tree, for each platform and server folder,
/// the two catalogue files and every picture's "md5.txt", "line.png", "mask.png" and
/// "regions.png" under
/// "style{c}/style{c}_{i}/", the catalogue files and md5 lists each with its signed statement
/// ("&lt;file&gt;.sig"). The pictures are drawn from the vector recipes of
/// "pictures/{name}.json"; the first <see cref="BuiltInPerCategory"/> of each category also go
/// into the built-in folder with their MD5 list, so the book works offline. The same sources
/// give the same bytes.
/// </summary>
public static class CatalogueContent
{
    public const string CategoryFile = "CategoryDoc.csv";
    public const string PictureFile = "PicturePublishDoc.csv";
    public const string ParentsFile = "Parents.csv";

    /// <summary>Pictures of each category (its lowest indexes) that ship with the app.</summary>
    public const int BuiltInPerCategory = 2;

    // The parent gate draws from the first sixteen questions.
    private const int GateQuestions = 16;

    // A picture a child can colour has at least this many closed regions.
    private const int MinRegions = 2;

    private static readonly string[] s_platforms = ["ios", "android"];
    private static readonly string[] s_serverFolders = ["production", "test"];

    /// <summary>Writes the catalogue from <paramref name="sourceDir"/> (content/catalogue); returns the number of files written.</summary>
    /// <exception cref="InvalidDataException">A source file breaks the catalogue's rules.</exception>
    public static int Write(string sourceDir, string builtInDir, string serverTreeDir, PackageSigner signer)
    {
        ArgumentNullException.ThrowIfNull(signer);
        byte[] categories = File.ReadAllBytes(Path.Combine(sourceDir, CategoryFile));
        byte[] pictures = File.ReadAllBytes(Path.Combine(sourceDir, PictureFile));
        byte[] parents = File.ReadAllBytes(Path.Combine(sourceDir, ParentsFile));
        HashSet<int> categoryNumbers = [.. Rows(categories, CategoryFile, 4).Select(r => Int(r, 0, CategoryFile))];
        List<Picture> list = [.. Rows(pictures, PictureFile, 7).Select(r => new Picture(Int(r, 0, PictureFile), Int(r, 1, PictureFile), r[6]))];
        foreach (Picture p in list.Where(p => !categoryNumbers.Contains(p.Category)))
        {
            throw new InvalidDataException($"{PictureFile}: picture {p.Name}_{p.Index} names category {p.Category}, which {CategoryFile} lacks.");
        }
        List<string[]> questions = Rows(parents, ParentsFile, 6);
        if (questions.Count < GateQuestions)
        {
            throw new InvalidDataException($"{ParentsFile} holds {questions.Count} questions; the parent gate needs at least {GateQuestions}.");
        }
        foreach (string[] q in questions)
        {
            for (int c = 0; c < 6; c++)
            {
                Int(q, c, ParentsFile);
            }
        }

        int written = 0;
        void Put(string path, byte[] bytes)
        {
            PackagerContext.WriteIfChanged(path, bytes);
            written++;
        }

        Put(Path.Combine(builtInDir, CategoryFile), categories);
        Put(Path.Combine(builtInDir, PictureFile), pictures);
        Put(Path.Combine(builtInDir, ParentsFile), parents);
        // The app checks the server's catalogue files against this key.
        Put(Path.Combine(builtInDir, PackageVerifier.KeyFileName), Encoding.ASCII.GetBytes(signer.PublicKeyPem + "\n"));
        var recipes = new Dictionary<string, List<PictureRecipe>>(StringComparer.Ordinal);
        var builtInIndexes = list.GroupBy(p => p.Category).ToDictionary(g => g.Key, g => g.Select(p => p.Index).Order().Take(BuiltInPerCategory).ToHashSet());
        foreach (Picture p in list)
        {
            if (p.Name.Length == 0 || !p.Name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            {
                throw new InvalidDataException($"{PictureFile}: the picture name '{p.Name}' is not a plain folder name (letters, digits, '_' and '-').");
            }
            if (!recipes.TryGetValue(p.Name, out List<PictureRecipe>? ofName))
            {
                string file = Path.Combine(sourceDir, "pictures", p.Name + ".json");
                ofName = File.Exists(file) ? PictureRecipe.ReadFile(file) : throw new InvalidDataException($"{PictureFile}: the pictures of '{p.Name}' need their recipes in pictures/{p.Name}.json.");
                recipes[p.Name] = ofName;
            }
            PictureRecipe recipe = ofName.FirstOrDefault(r => r.Index == p.Index)
                ?? throw new InvalidDataException($"pictures/{p.Name}.json has no picture {p.Index}, which {PictureFile} lists.");
            PictureArt.Art art = PictureArt.Render(recipe);
            if (art.Regions < MinRegions)
            {
                throw new InvalidDataException($"pictures/{p.Name}.json, picture {p.Index}: {art.Regions} closed region(s) to colour; at least {MinRegions} are needed.");
            }
            string folder = p.Folder;
            // Android and development runs address the thumbnail as /Data/..., other platforms as Raw/Data/...
            Put(Path.Combine(builtInDir, "Raw" + folder, "line2.png"), art.Thumbnail);
            Put(Path.Combine(builtInDir, folder.TrimStart('/'), "line2.png"), art.Thumbnail);
            byte[] manifest = Encoding.UTF8.GetBytes(
                $"/Raw{folder}/line.png|{Md5(art.Line)}\n/Raw{folder}/mask.png|{Md5(art.Mask)}\n/Raw{folder}/{RegionMap.FileName}|{Md5(art.RegionMap)}\n");
            if (builtInIndexes[p.Category].Contains(p.Index))
            {
                Put(Path.Combine(builtInDir, folder.TrimStart('/'), "md5.txt"), manifest);
                Put(Path.Combine(builtInDir, folder.TrimStart('/'), "line.png"), art.Line);
                Put(Path.Combine(builtInDir, folder.TrimStart('/'), "mask.png"), art.Mask);
                Put(Path.Combine(builtInDir, folder.TrimStart('/'), RegionMap.FileName), art.RegionMap);
            }
            foreach ((string root, string platform, string channel) in ServerRoots(serverTreeDir))
            {
                string relative = $"style{p.Category}/style{p.Category}_{p.Index}";
                string dir = Path.Combine(root, relative);
                Signed(Path.Combine(dir, "md5.txt"), manifest, platform, channel, relative + "/md5.txt");
                Put(Path.Combine(dir, "line.png"), art.Line);
                Put(Path.Combine(dir, "mask.png"), art.Mask);
                Put(Path.Combine(dir, RegionMap.FileName), art.RegionMap);
            }
        }
        foreach ((string root, string platform, string channel) in ServerRoots(serverTreeDir))
        {
            Signed(Path.Combine(root, CategoryFile), categories, platform, channel, CategoryFile);
            Signed(Path.Combine(root, PictureFile), pictures, platform, channel, PictureFile);
        }
        return written;

        // The server's catalogue files and md5 lists carry a signed statement of where they belong.
        void Signed(string path, byte[] bytes, string platform, string channel, string file)
        {
            long release = PackageSigner.NextRelease(path, bytes);
            Put(path, bytes);
            signer.SignFile(path, new ReleaseStatement(ReleaseStatement.Catalogue, platform, channel, 0, release, file, ""));
            written++;
        }
    }

    private static IEnumerable<(string Root, string Platform, string Channel)> ServerRoots(string serverTreeDir) =>
        s_platforms.SelectMany(p => s_serverFolders.Select(f => (Path.Combine(serverTreeDir, p, f), p, f)));

    // The catalogue's own format: a header, then lines of single-comma fields.
    private static List<string[]> Rows(byte[] file, string name, int columns)
    {
        string[] lines = Encoding.UTF8.GetString(file).Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n');
        var rows = new List<string[]>();
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0 && i == lines.Length - 1)
            {
                break;
            }
            string[] fields = lines[i].Split(',');
            if (fields.Length < columns)
            {
                throw new InvalidDataException($"{name} line {i + 1}: {fields.Length} columns where {columns} are needed.");
            }
            rows.Add(fields);
        }
        return rows;
    }

    private static int Int(string[] row, int column, string name) =>
        int.TryParse(row[column], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new InvalidDataException($"{name}: '{row[column]}' in column {column} is not an integer.");

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private sealed record Picture(int Category, int Index, string Name)
    {
        public string Folder => $"/Data/{Name}/{Name}_{Index}";
    }
}
