/*
 * Checks the XOR scrambling of package files: the round trip of one file, decoding by platform,
 * and encoding a whole folder tree. A scrambled file carries the suffix on its name and replaces
 * the plain one, so the tests check both which names exist and which bytes they hold. Each works
 * on real files below the test host's folders.
 */
using Quorlen.Engine;
using Quorlen.Packages;

namespace Quorlen.Tests.Packages;

public sealed class ObfuscatorTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the platform test swaps in another host; Dispose then ends whichever
    /// one is current.
    /// </summary>
    private TestHost _host = new(new EngineHostOptions { Platform = RuntimePlatform.IPhonePlayer });

    public void Dispose() => _host.Dispose();

    private static readonly byte[] s_bytes = [0, 1, 2, 0x5A, 0xA5, 0xFF, 90, 17];

    [Fact]
    public void The_settings_are_a_key_byte_and_a_seventeen_character_suffix()
    {
        Assert.Equal(17, Obfuscator.encoded_file_suffix.Length);
        Assert.NotEqual(0, Obfuscator.encode_key);
    }

    [Fact]
    public void Scrambling_then_descrambling_gives_the_same_bytes_under_the_same_name()
    {
        string file = Path.Combine(_host.Root, "lua.zip");
        File.WriteAllBytes(file, s_bytes);

        Obfuscator.EncodeFile(file);
        string scrambled = file + Obfuscator.encoded_file_suffix;
        Assert.False(File.Exists(file));
        // Each byte is XORed with the same key, so applying the key a second time restores it. The
        // key must not be zero, or the bytes would stay as they were.
        Assert.Equal(s_bytes.Select(b => (byte)(b ^ Obfuscator.encode_key)), File.ReadAllBytes(scrambled));

        Obfuscator.DecodeFile(scrambled);
        Assert.False(File.Exists(scrambled));
        Assert.Equal(s_bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void Decoding_a_path_without_the_suffix_leaves_it_alone()
    {
        string file = Path.Combine(_host.Root, "plain.zip");
        File.WriteAllBytes(file, s_bytes);
        Obfuscator.DecodeFile(file);
        Assert.Equal(s_bytes, File.ReadAllBytes(file));
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.Android, false)]
    public void DecodeFiles_descrambles_in_the_data_folder_on_iOS_only(RuntimePlatform platform, bool decoded)
    {
        // The first host ends before the next one starts, and persistentDataPath is read only
        // afterwards so that it belongs to the new host.
        _host.Dispose();
        _host = new TestHost(new EngineHostOptions { Platform = platform });
        string plain = Application.persistentDataPath + "/mainapp.zip";
        string scrambled = plain + Obfuscator.encoded_file_suffix;
        // Scramble changes the array in place, so it gets a copy; s_bytes is shared by the other
        // tests and is compared with below.
        byte[] stored = [.. s_bytes];
        Obfuscator.Scramble(stored);
        File.WriteAllBytes(scrambled, stored);

        Obfuscator.DecodeFiles("mainapp.zip");

        Assert.Equal(decoded, File.Exists(plain));
        Assert.Equal(!decoded, File.Exists(scrambled));
        if (decoded)
        {
            Assert.Equal(s_bytes, File.ReadAllBytes(plain));
        }
    }

    [Fact]
    public void EncodeDirectory_scrambles_the_named_files_and_every_zip_in_every_subfolder()
    {
        string root = Path.Combine(_host.Root, "Raw");
        // The text files must keep their names: sub/abc.zip.txt contains .zip but does not end
        // with it.
        foreach (string f in new[] { "lua.zip", "notes.txt", "sub/abc.zip", "sub/deeper/mainappraw.zip", "sub/abc.zip.txt" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, f))!);
            File.WriteAllBytes(Path.Combine(root, f), s_bytes);
        }

        Obfuscator.EncodeDirectory(root, Obfuscator.willEncodeFiles);
        // A folder that does not exist must be passed over without an exception.
        Obfuscator.EncodeDirectory(Path.Combine(_host.Root, "missing"), Obfuscator.willEncodeFiles);

        string s = Obfuscator.encoded_file_suffix;
        // GetFiles promises no order and uses the platform's separator, so both sides are brought
        // to forward slashes and ordinal order.
        string[] files = [.. Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];
        Assert.Equal(new[] { "lua.zip" + s, "notes.txt", "sub/abc.zip" + s, "sub/abc.zip.txt", "sub/deeper/mainappraw.zip" + s }.Order(StringComparer.Ordinal), files);
    }
}
