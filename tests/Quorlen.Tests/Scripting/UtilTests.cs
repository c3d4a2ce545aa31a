/*
 * Covers the static Util helpers that scripts call, along with LuaHelper: number conversion, files
 * and hashes, textures, paths, analytics events and event clearing. Each test gets its own
 * TestHost, which supplies the Application paths that the file tests write under. Where the script
 * side matters, a test creates a bare ScriptState and calls the helper from Lua; the analytics
 * test puts RecordingSdk in place of the native side and reads its recorded calls.
 */
using Quorlen.Engine;
using Quorlen.Platform;
using Quorlen.Scripting;

namespace Quorlen.Tests.Scripting;

public sealed class UtilTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("plain", "plain")]
    [InlineData("trailing_", "")]
    public void Uid_is_the_part_after_the_last_underscore(string text, string expected) => Assert.Equal(expected, Util.Uid(text));

    /// <summary>
    /// Rounding works on the value after it is narrowed to float. 2.675 becomes about 2.67499995
    /// and 1.005 about 1.00499999, so both go down. 0.125 and 0.375 are exact ties and go to the
    /// even digit, 0.12 and 0.38.
    /// </summary>
    [Theory]
    [InlineData(2.675, 2.67f)]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.375, 0.38f)]
    [InlineData(1.005, 1f)]
    public void Float_rounds_the_stored_32_bit_value(double value, float expected) => Assert.Equal(expected, Util.Float(value));

    /// <summary>
    /// 2.5 and 3.5 are both ties and go to the even neighbour, 2 and 4. A numeric string is
    /// accepted too.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData("42", 42)]
    public void Int_rounds_halves_to_even(object value, int expected) => Assert.Equal(expected, Util.Int(value));

    [Theory]
    [InlineData(1, 5)]
    [InlineData(5, 1)]
    [InlineData(-3, -7)]
    public void Random_int_stays_between_the_bounds_whichever_way_they_come(int a, int b)
    {
        int low = Math.Min(a, b);
        int high = Math.Max(a, b);
        for (int i = 0; i < 200; i++)
        {
            int n = Util.RandomInt(a, b);
            // The larger bound is excluded whichever argument holds it: 1 and 5 give 1 to 4, and
            // -3 and -7 give -7 to -4.
            Assert.InRange(n, low, high - 1);
        }
        // Equal bounds leave an empty range, and the bound itself is returned.
        Assert.Equal(4, Util.RandomInt(4, 4));
    }

    [Fact]
    public void Platform_questions_are_called_as_scripts_call_them()
    {
        using var lua = new ScriptState();
        // Called with a dot and no arguments, so these have to be functions on the class table and
        // not plain values. The default host counts as mobile while being neither Android nor iOS.
        object?[] r = lua.DoString("""
            local U = Tz_ScriptFramework.Util
            return U.IsMobile(), U.IsAndroid(), U.IsIOS(), U.IsEditor()
            """);
        Assert.Equal(new object?[] { true, false, false, false }, r);
    }

    [Fact]
    public void Clear_memory_also_forgets_engine_assets_nothing_uses()
    {
        string file = Path.Combine(Resources.root, "utiltest", "icon.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, MediaFixtures.Png(2, 2));
        try
        {
            var first = Resources.Load<Texture2D>("utiltest/icon");
            // A repeated load gives the same cached object, which makes the different object after
            // ClearMemory meaningful. The local variable first does not count as a use that keeps
            // the asset in the cache.
            Assert.Same(first, Resources.Load<Texture2D>("utiltest/icon"));
            Util.ClearMemory();
            Assert.NotSame(first, Resources.Load<Texture2D>("utiltest/icon"));
        }
        finally
        {
            // The picture was written into the resources folder itself, so it is removed even when
            // an assertion fails.
            Directory.Delete(Path.GetDirectoryName(file)!, true);
        }
    }

    [Fact]
    public void Md_5_of_text_and_file_are_lower_case_hex()
    {
        string path = Path.Combine(Application.persistentDataPath, "f.txt");
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds just the three
        // bytes of "abc" and must hash the same as the text.
        File.WriteAllText(path, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5("abc"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(path));
        Assert.Throws<FileNotFoundException>(() => Util.md5file(Path.Combine(Application.persistentDataPath, "missing")));
    }

    [Fact]
    public void Get_all_files_name_skips_meta_hidden_and_underscore_names()
    {
        string dir = Path.Combine(Application.persistentDataPath, "pics");
        Directory.CreateDirectory(dir);
        foreach (string n in new[] { "cat.png", "cat.png.meta", ".hidden", "_draft.png" })
        {
            File.WriteAllText(Path.Combine(dir, n), "");
        }
        // The result holds bare file names, not paths. A folder that does not exist gives null,
        // not an empty list.
        Assert.Equal(["cat.png"], Util.GetAllFilesName(dir));
        Assert.Null(Util.GetAllFilesName(Path.Combine(Application.persistentDataPath, "none")));
    }

    [Fact]
    public void Load_texture_2_d_prefers_the_persistent_copy()
    {
        // The widths identify the source: 1 is the persistent copy and 3 the built-in one. p.png
        // exists in both places, only.png just in the built-in folder, so loading it shows the
        // fallback.
        var small = new Texture2D(1, 1);
        small.SetPixel(0, 0, Color.red);
        var big = new Texture2D(3, 2);
        Util.WriteBytes(Path.Combine(Application.persistentDataPath, "img", "p.png"), small.EncodeToPNG());
        // The built-in folder is read-only to scripts; the build puts these there.
        Directory.CreateDirectory(Path.Combine(Application.streamingAssetsPath, "img"));
        File.WriteAllBytes(Path.Combine(Application.streamingAssetsPath, "img", "p.png"), big.EncodeToPNG());
        File.WriteAllBytes(Path.Combine(Application.streamingAssetsPath, "img", "only.png"), big.EncodeToPNG());
        Assert.Equal(1, Util.LoadTexture2D("img/p.png", true)!.width);
        Assert.Equal(3, Util.LoadTexture2D("img/only.png", false)!.width);
        Assert.Null(Util.LoadTexture2D("img/none.png", false));
    }

    [Fact]
    public void Paths_of_the_desktop_player_are_those_of_a_device()
    {
        // The folder paths end in a slash, so a relative name can be appended directly.
        Assert.Equal(Application.persistentDataPath + "/", Util.DataPath);
        Assert.Equal("file:///" + Application.persistentDataPath + "/", Util.GetRelativePath());
        Assert.Equal(Application.dataPath + "/", Util.AppContentPath());
    }

    [Fact]
    public void Send_event_map_with_nil_sends_a_plain_event_with_empty_label()
    {
        var sdk = new RecordingSdk();
        // The recorder has to be installed before the first event is sent, or the calls would go
        // elsewhere.
        NativeBridge.Use(_host.Host, sdk);
        Util.SendEventMap("open_shop", null);
        using var lua = new ScriptState();
        var table = (ScriptTable)lua.DoString("return { where = 'home', count = 3 }")[0]!;
        Util.SendEventMap("buy", table);
        Assert.Equal("sendEvent", sdk.Calls[0].Method);
        Assert.Equal(new object?[] { "open_shop", "" }, sdk.Calls[0].Args);
        Assert.Equal("sendEventByMap", sdk.Calls[1].Method);
        var map = (IDictionary<string, string>)sdk.Calls[1].Args[1]!;
        Assert.Equal("home", map["where"]);
        // The table's values are turned into strings for the native side, so the number 3 arrives
        // as "3".
        Assert.Equal("3", map["count"]);
    }

    [Fact]
    public void Clear_events_removes_every_subscriber()
    {
        var f = new BindingFixture();
        f.Changed += _ => { };
        f.Changed += _ => { };
        Util.ClearEvents(f, "Changed");
        int count = 0;
        // The counting subscriber joins after the clear, so a count of 1 shows that the event can
        // still be subscribed to and raised.
        f.Changed += _ => count++;
        f.Raise(1);
        Assert.Equal(1, count);
    }

    [Fact]
    public void Lua_helper_hands_buffers_and_json_to_the_function_and_warns_with_their_length()
    {
        using var lua = new ScriptState();
        using var log = new LogCapture();
        // The warnings carry the argument lengths, 3 for 'abc' and 7 for the JSON text, and their
        // spelling is matched exactly. GetType finds a declared class by its script name but gives
        // nil for System.IO.File.
        object?[] r = lua.DoString("""
            local H = Tz_ScriptFramework.LuaHelper
            local got = {}
            H.OnCallLuaFunc('abc', function(b) got[#got + 1] = b end)
            H.OnJsonCallFunc('{"a":1}', function(t) got[#got + 1] = require('cjson').decode(t).a end)
            return got[1], got[2], H.GetType('Tz_ScriptFramework.LuaManager').Name, H.GetType('System.IO.File')
            """);
        Assert.Equal(new object?[] { "abc", 1L, "LuaManager", null }, r);
        Assert.Equal(["OnCallLuaFunc length:>>3", "OnJsonCallback data:>>{\"a\":1} lenght:>>7"], log.Of(LogType.Warning));
    }

    [Fact]
    public void Write_bytes_creates_the_folder()
    {
        // Neither a nor b exists yet, so WriteBytes has to create both levels. No .tmp file may
        // remain beside the result afterwards.
        string path = Path.Combine(Application.temporaryCachePath, "a", "b", "c.bin");
        Util.WriteBytes(path, [1, 2, 3]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Plays both the platform and the object it hands out: GetStatic returns this same instance,
    /// so instance calls made through it land in the one Calls list in order. Static calls are
    /// answered with null and not recorded.
    /// </summary>
    private sealed class RecordingSdk : INativePlatform, INativeObject
    {
        public List<(string Method, object?[] Args)> Calls { get; } = [];

        public bool IsDevice => true;

        public string ClassName => "analytics";

        public INativeObject? GetStatic(string className, string fieldName) => this;

        public object? CallStatic(string className, string methodName, object?[] args) => null;

        public object? Call(string methodName, object?[] args)
        {
            Calls.Add((methodName, args));
            return null;
        }
    }
}
