using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Quorlen.Packages;

namespace Quorlen.Benchmarks;

/// <summary>
/// Extraction of a 50 MB package archive of 300 files shaped like bundles (a mix of compressible
/// and incompressible contents, 20 KB to 600 KB, in folders listed before their files) by
/// <see cref="ZipUtility.UnzipFile(string, string, string?, UnzipCallback?)"/> with every safety
/// check on (entry names, CRC, lengths, write-then-rename), against
/// <see cref="ZipFile.ExtractToDirectory(string, string, bool)"/> in the same process (the
/// baseline of the category "ExtractToDirectory") and against Info-ZIP's <c>unzip -o -q</c> run
/// as a process (the baseline of the category "unzip"). Each method overwrites its own folder.
/// The setup installs Debian's unzip with apt-get when it is missing. Files go to /dev/shm where
/// it exists (set QUORLEN_BENCH_DISK to use the temporary folder on disk instead).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ZipBenchmarks
{
    private const int Files = 300;
    private const long TargetSize = 64L * 1024 * 1024;

    private string _root = "";
    private string _archive = "";

    [GlobalSetup]
    public void Setup()
    {
        // A memory-backed folder where there is one, so the figures measure extraction rather
        // than the disk's write-back.
        string baseDir = Directory.Exists("/dev/shm") && Environment.GetEnvironmentVariable("QUORLEN_BENCH_DISK") is null ? "/dev/shm" : Path.GetTempPath();
        _root = Path.Combine(baseDir, "quorlen-zipbench-" + Environment.ProcessId);
        Directory.CreateDirectory(_root);
        _archive = Path.Combine(_root, "abc.zip");
        WriteArchive(_archive);
        EnsureUnzip();
        Console.WriteLine($"// archive: {new FileInfo(_archive).Length:N0} bytes, {Files} files, piece {ZipUtility.PieceSize} bytes");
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
