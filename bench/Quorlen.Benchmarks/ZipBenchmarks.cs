using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Quorlen.Packages;

namespace Quorlen.Benchmarks;

/// <summary>
/// Extraction, cold (each measurement is the first extraction of a fresh process, as the app
/// extracts once per run) and on disk (the temporary folder; QUORLEN_BENCH_DIR names another),
/// of two archives: "Package", 50 MB of 300 files shaped like bundles (a mix of compressible and
/// incompressible contents, 20 KB to 600 KB, in folders listed before their files), and
/// "SmallFiles", 3,000 files of 1 to 16 KB. <see cref="ZipUtility.UnzipFile(string, string, string?, UnzipCallback?)"/>
/// runs with every safety check on (entry names, limits, CRC, lengths, write beside then rename),
/// against <see cref="ZipFile.ExtractToDirectory(string, string, bool)"/> in the same process (the
/// baseline of the category "ExtractToDirectory"; goal: ratio at most 1.25, that is at least 0.8 x
/// its speed) and against Info-ZIP's <c>unzip -o -q</c> run as a process (the baseline of the
/// category "unzip"; goal: ratio at most 0.8). Each method extracts into a new folder. The setup
/// installs Debian's unzip with apt-get when it is missing.
/// </summary>
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.ColdStart, launchCount: 12, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class ZipBenchmarks
{
    private const long TargetSize = 64L * 1024 * 1024;

    /// <summary>The shape of the archive.</summary>
    [Params("Package", "SmallFiles")]
    public string Shape { get; set; } = "Package";

    private string _root = "";
    private string _archive = "";

    [GlobalSetup]
    public void Setup()
    {
        string baseDir = Environment.GetEnvironmentVariable("QUORLEN_BENCH_DIR") is { Length: > 0 } dir ? dir : Path.GetTempPath();
        _root = Path.Combine(baseDir, "quorlen-zipbench-" + Environment.ProcessId);
        Directory.CreateDirectory(_root);
        _archive = Path.Combine(_root, "abc.zip");
        if (Shape == "SmallFiles")
        {
            WriteSmallFiles(_archive);
        }
        else
        {
            WriteArchive(_archive);
        }
        EnsureUnzip();
        Console.WriteLine($"// {Shape} archive: {new FileInfo(_archive).Length:N0} bytes, in {_root}, piece {ZipUtility.PieceSize} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("ExtractToDirectory")]
    public void ExtractToDirectory() => ZipFile.ExtractToDirectory(_archive, Path.Combine(_root, "system"), overwriteFiles: true);

    [Benchmark]
    [BenchmarkCategory("ExtractToDirectory")]
    public bool UnzipFile() => Ours("ours");

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("unzip")]
    public void Unzip()
    {
        using var process = Process.Start(new ProcessStartInfo("unzip", ["-o", "-q", _archive, "-d", Path.Combine(_root, "infozip")])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("unzip exited with " + process.ExitCode);
        }
    }

    [Benchmark]
    [BenchmarkCategory("unzip")]
    public bool UnzipFile_() => Ours("ours-unzip");

    private bool Ours(string folder) =>
        ZipUtility.UnzipFile(_archive, Path.Combine(_root, folder)) ? true : throw new InvalidOperationException("extraction failed");

    // 3,000 files of 1 to 16 KB in 30 folders, half of them compressible.
    private static void WriteSmallFiles(string path)
    {
        var random = new Random(7);
        using var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create, leaveOpen: false, Encoding.UTF8);
        zip.CreateEntry("abc/");
        byte[] buffer = new byte[16 * 1024];
        for (int folder = 0; folder < 30; folder++)
        {
            string name = "abc/f" + folder.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + "/";
            zip.CreateEntry(name);
            for (int i = 0; i < 100; i++)
            {
                int size = random.Next(1024, (16 * 1024) + 1);
                if (i % 2 == 0)
                {
                    random.NextBytes(buffer.AsSpan(0, size));
                }
                else
                {
                    for (int b = 0; b < size; b++)
                    {
                        buffer[b] = (byte)"abcdefgh {}:\n"[random.Next(13)];
                    }
                }
                using Stream s = zip.CreateEntry(name + "file_" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".bytes", CompressionLevel.Optimal).Open();
                s.Write(buffer, 0, size);
            }
        }
    }

    // Bundles: two in three hold already-compressed data (textures, sounds), the rest compress
    // well (serialised objects, scripts, text); 64 MB of contents make an archive of about 50 MB.
    private static void WriteArchive(string path)
    {
        var random = new Random(42);
        using var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create, leaveOpen: false, Encoding.UTF8);
        string[] folders = ["abc/", "abc/bundles/", "abc/bundles/ui/", "abc/bundles/scenes/", "abcraw/", "abcraw/sound/"];
        foreach (string folder in folders)
        {
            zip.CreateEntry(folder);
        }
        const int Files = 300;
        long average = TargetSize / Files;
        byte[] buffer = new byte[(int)(average * 2)];
        string[] words = ["Transform", "m_LocalPosition", "GameObject", "Sprite", "{x: 0.5, y: 1}", "MonoBehaviour", "m_Name", "0000", "\n"];
        for (int i = 0; i < Files; i++)
        {
            int size = (int)(average * (0.2 + (1.6 * random.NextDouble())));
            bool incompressible = i % 3 != 2;
            if (incompressible)
            {
                random.NextBytes(buffer.AsSpan(0, size));
            }
            else
            {
                int n = 0;
                while (n < size)
                {
                    byte[] w = Encoding.ASCII.GetBytes(words[random.Next(words.Length)] + random.Next(100));
                    int take = Math.Min(w.Length, size - n);
                    w.AsSpan(0, take).CopyTo(buffer.AsSpan(n));
                    n += take;
                }
            }
            string name = folders[1 + (i % (folders.Length - 1))] + "bundle_" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".unity3d";
            ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Optimal);
            using Stream s = entry.Open();
            s.Write(buffer, 0, size);
        }
    }

    private static void EnsureUnzip()
    {
        if (File.Exists("/usr/bin/unzip"))
        {
            return;
        }
        Console.WriteLine("// unzip is missing: installing Debian's unzip with apt-get");
        Run("apt-get", "update");
        Run("apt-get", "install", "-y", "unzip");
    }

    private static void Run(string file, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false })!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(file + " exited with " + process.ExitCode);
        }
    }
}
