using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quorlen.Packager.Signing;
using Quorlen.Transport;

namespace Quorlen.Packager.Catalogues;

/// <summary>
/// Lays out the colouring book's catalogue: the three CSV files and the cell thumbnails in the
/// built-in assets folder, and on the content-server tree, for each platform and server folder,
/// the two catalogue files and every picture's "md5.txt", "line.png" and "mask.png" under
/// "style{c}/style{c}_{i}/", the catalogue files and md5 lists each with its signed statement
/// ("&lt;file&gt;.sig"). The same sources give the same bytes.
/// </summary>
public static class CatalogueContent
{
    public const string CategoryFile = "CategoryDoc.csv";
    public const string PictureFile = "PicturePublishDoc.csv";
    public const string ParentsFile = "Parents.csv";

    // The parent gate draws from the first sixteen questions.
    private const int GateQuestions = 16;
    private const int PictureSize = 256;
    private const int ThumbnailSize = 128;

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
        foreach (Picture p in list)
        {
            (byte[] line, byte[] mask, byte[] thumbnail) = PictureArt.Render(p.Category, p.Index, PictureSize, ThumbnailSize);
            string folder = p.Folder;
            // Android and development runs address the thumbnail as /Data/..., other platforms as Raw/Data/...
            Put(Path.Combine(builtInDir, "Raw" + folder, "line2.png"), thumbnail);
            Put(Path.Combine(builtInDir, folder.TrimStart('/'), "line2.png"), thumbnail);
            string manifest = $"/Raw{folder}/line.png|{Md5(line)}\n/Raw{folder}/mask.png|{Md5(mask)}\n";
            foreach ((string root, string platform, string channel) in ServerRoots(serverTreeDir))
            {
                string relative = $"style{p.Category}/style{p.Category}_{p.Index}";
                string dir = Path.Combine(root, relative);
                Signed(Path.Combine(dir, "md5.txt"), Encoding.UTF8.GetBytes(manifest), platform, channel, relative + "/md5.txt");
                Put(Path.Combine(dir, "line.png"), line);
                Put(Path.Combine(dir, "mask.png"), mask);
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
