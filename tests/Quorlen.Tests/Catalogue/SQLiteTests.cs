/*
 * Checks the key and value store behind SQLite.Instance from two sides: through its own calls,
 * made from C# and from Lua, and by reading the rows of data.db over a separate connection.
 * TestHost supplies the folder of the database and LogCapture gathers what the store logs; xUnit
 * builds a new instance of the class per test case, so both start afresh. Tests that prepare or
 * damage the file do it before they first touch SQLite.Instance or after CloseDB, while the store
 * does not have the file open.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Quorlen.Catalogue;
using Quorlen.Engine;

namespace Quorlen.Tests.Catalogue;

public sealed class SQLiteTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private string DbPath => Path.Combine(_host.Host.Options.PersistentDataPath!, "data.db");

    // Reads the file beside the store's own connection, the way a second tool would.
    private List<(string? Key, string? Value)> Rows(string table)
    {
        // Without pooling, disposing the connection really closes the file. A pooled one would
        // keep it open while later steps overwrite it or look for its journal.
        using var c = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        // A table name cannot be a bound parameter, so it is joined into the text; the callers
        // pass plain identifiers. Ordering by id makes the row order fixed, so tests can compare
        // whole lists.
        cmd.CommandText = "SELECT key, value FROM " + table + " ORDER BY id";
        using SqliteDataReader r = cmd.ExecuteReader();
        var rows = new List<(string?, string?)>();
        while (r.Read())
        {
            // A database NULL comes back as null, which keeps it apart from an empty text.
            rows.Add((r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)));
        }
        return rows;
    }

    [Fact]
    public void First_use_opens_the_database_and_a_fresh_table_answers_the_default()
    {
        SQLite store = SQLite.Instance;

        // Single also fails on a second line with this prefix, so the opening must have been
        // logged exactly once.
        Assert.Equal("SQLite>>> open db" + store.DatabasePath, _log.Of(LogType.Log).Single(l => l.StartsWith("SQLite>>>", StringComparison.Ordinal)));
        Assert.True(File.Exists(DbPath));
        Assert.Equal("0", store.GetValue("brindlemywork", "picture3_12", "0"));
        Assert.True(store.GetValue("brindle", "isNotificationOn", true));
        // The query would throw if the table did not exist. An empty list therefore shows that the
        // read created the table and did not store the default.
        Assert.Empty(Rows("brindlemywork"));
        Assert.Same(store, SQLite.Instance);
    }

    [Fact]
    public void Two_writes_of_one_key_leave_one_row_with_the_second_value()
    {
        SQLite store = SQLite.Instance;
        store.SetValue("brindle", "isfinish3s12i", "1");
        store.SetValue("brindle", "isfinish3s12i", "2");
        store.SetValue("brindle", "other", "x");

        // A second write that added a row instead of replacing the value would give three rows
        // here.
        Assert.Equal([("isfinish3s12i", "2"), ("other", "x")], Rows("brindle"));
        Assert.Equal("2", store.GetValue("brindle", "isfinish3s12i", "0"));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData("01", false)]
    [InlineData("0", false)]
    public void Only_the_stored_text_one_reads_as_true(string stored, bool expected)
    {
        SQLite store = SQLite.Instance;
        store.SetValue("brindlefavorite", "picture1_1", stored);
        // The default is false, so the true case can come only from the stored text "1".
        Assert.Equal(expected, store.GetValue("brindlefavorite", "picture1_1", false));
    }

    [Fact]
    public void Booleans_are_written_as_one_and_zero()
    {
        SQLite store = SQLite.Instance;
        store.SetValue("t", "yes", true);
        store.SetValue("t", "no", false);
        // The raw rows are checked as well as the read, because "1" and "0" are the form that
        // other readers of the table see.
        Assert.Equal([("yes", "1"), ("no", "0")], Rows("t"));
        Assert.True(store.GetValue("t", "yes", false));
    }

    [Fact]
    public void Typed_values_use_the_en_culture_whatever_the_thread_culture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting by the thread's culture would store "0,1"
        // instead of "0.1".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            SQLite store = SQLite.Instance;
            store.SetValue("t", "int", -42);
            store.SetValue("t", "long", 9_000_000_000L);
            store.SetValue("t", "float", 0.1f);
            store.SetValue("t", "double", 1.0 / 3.0);
            store.SetValue("t", "float2", 1.5f);

            // Doubles are stored with fifteen significant digits. 1.0 / 3.0 therefore becomes
            // "0.333333333333333" and reads back as that shorter number, not as the exact third.
            Assert.Equal(
                [("int", "-42"), ("long", "9000000000"), ("float", "0.1"), ("double", "0.333333333333333"), ("float2", "1.5")],
                Rows("t"));
            Assert.Equal(-42, store.GetValue("t", "int", 0));
            Assert.Equal(9_000_000_000L, store.GetValue("t", "long", 0L));
            Assert.Equal(0.1f, store.GetValue("t", "float", 0f));
            Assert.Equal(0.333333333333333, store.GetValue("t", "double", 0.0));
            Assert.Equal(2.25, store.GetValue("t", "missing", 2.25));
        }
        finally
        {
            // Restored in finally so that a failed assertion does not leave the German culture
            // behind for code that runs later on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_missing_number_is_the_default_and_letters_are_a_format_error()
    {
        SQLite store = SQLite.Instance;
        // The default stands in for a missing key only. Once the key holds "abc", a number read
        // throws instead of falling back to 5, while a text read still returns what is stored.
        Assert.Equal(5, store.GetValue("brindlemywork", "picture1_2", 5));
        store.SetValue("brindlemywork", "picture1_2", "abc");
        Assert.Throws<FormatException>(() => store.GetValue("brindlemywork", "picture1_2", 5));
        Assert.Throws<FormatException>(() => store.GetValue("brindlemywork", "picture1_2", 5.0));
        Assert.Equal("abc", store.GetValue("brindlemywork", "picture1_2", "0"));
    }

    [Fact]
    public void A_null_value_is_logged_and_read_as_no_value()
    {
        SQLite store = SQLite.Instance;
        // The cast names the text overload, so this null is stored as a value and not turned away
        // like the untyped null in the script tests.
        store.SetValue("t", "k", (string?)null);
        // The row exists, so its null is returned and the default "d" is not used.
        Assert.Null(store.GetValue("t", "k", "d"));
        // Contains compares whole log lines here, so the spacing in this text matters.
        Assert.Contains("SQLITE>>t   Key:k   是Null数据", _log.Of(LogType.Error));
        Assert.Throws<FormatException>(() => store.GetValue("t", "k", 1));
    }

    [Fact]
    public void Deletes_succeed_on_new_tables_and_missing_keys()
    {
        SQLite store = SQLite.Instance;
        // Deleting a table that was never made leaves an empty one behind: the query in Rows would
        // throw if there were none. Below, "t" is likewise emptied but still there to be queried.
        store.DeleteTable("nevercreated");
        Assert.Empty(Rows("nevercreated"));

        store.SetValue("t", "a", "1");
        store.SetValue("t", "b", "2");
        store.Delete("t", "missing");
        Assert.Equal(2, Rows("t").Count);
        store.Delete("t", "a");
        Assert.False(store.ContainKey("t", "a"));
        Assert.True(store.ContainKey("t", "b"));
        store.DeleteTable("t");
        Assert.Empty(Rows("t"));
        Assert.False(store.ContainKey("t", "b"));
    }

    [Theory]
    [InlineData("2.1.0", "brindleversioninfo2dot1dot0")]
    [InlineData("1.10.2", "brindleversioninfo1dot10dot2")]
    public void The_rating_table_carries_the_version(string version, string table)
    {
        // Each dot of the version becomes the word "dot", so 2.1.0 ends in 2dot1dot0 and the table
        // name has only letters and digits.
        Assert.Equal(table, StoreTables.VersionInfo(version));
        SQLite.Instance.SetValue(table, StoreTables.IsFirstRateUs, "1");
        Assert.Equal([(StoreTables.IsFirstRateUs, "1")], Rows(table));
    }

    [Theory]
    [InlineData("")]
    [InlineData("9lives")]
    [InlineData("brindle; DROP TABLE brindle")]
    [InlineData("a b")]
    [InlineData("brindle--")]
    [InlineData("tablé")]
    [InlineData("\"quoted\"")]
    public void Table_names_other_than_identifiers_are_refused(string table)
    {
        SQLite store = SQLite.Instance;
        // This row gives the name with DROP TABLE something to destroy; the last assertion shows
        // that it is still there after the refusals.
        store.SetValue("brindle", "k", "v");

        // Writing, reading and deleting are tried separately because each of them takes a table
        // name.
        var e = Assert.Throws<ArgumentException>(() => store.SetValue(table, "k", "v"));
        Assert.Contains("refused table name", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => store.GetValue(table, "k", "d"));
        Assert.Throws<ArgumentException>(() => store.DeleteTable(table));
        Assert.Equal([("k", "v")], Rows("brindle"));
    }

    [Fact]
    public void Keys_and_values_are_bound_not_spliced()
    {
        SQLite store = SQLite.Instance;
        // Joined into a condition, this key would match all rows, and the value below would end
        // its statement and empty the table. As bound parameters both are plain text: "plain"
        // keeps its "1", and no key "k" appears.
        const string key = "k' OR '1'='1";
        store.SetValue("t", "plain", "1");
        store.SetValue("t", key, "'); DELETE FROM t; --");
        Assert.Equal("1", store.GetValue("t", "plain", "0"));
        Assert.Equal("'); DELETE FROM t; --", store.GetValue("t", key, ""));
        Assert.False(store.ContainKey("t", "k"));
    }

    public static TheoryData<object, string> ScriptValues => new()
    {
        { "text", "text" },
        { true, "1" },
        { 2.5, "2.5" },
        { 3.0, "3" },
        { 12345678901234L, "12345678901234" },
    };

    [Theory]
    [MemberData(nameof(ScriptValues))]
    public void Script_writes_pick_the_overload_by_the_value_type(object value, string stored)
    {
        SQLite store = SQLite.Instance;
        // The value is typed as object here, so the overload that looks at the run-time type is
        // called. It must store what the typed overload would: true as "1", 3.0 as "3".
        store.SetValue("s", "k", value);
        Assert.Equal([("k", stored)], Rows("s"));
        // The type of the default decides the type of the result, so it has to match the value's.
        // The cast to object in the last arm gives the whole switch that type, which selects the
        // overload that decides at run time.
        object? read = store.GetValue("s", "k", value switch
        {
            string => "",
            bool => false,
            long => 0L,
            _ => (object)0.0,
        });
        Assert.Equal(value, read);
    }

    [Fact]
    public void Script_calls_with_other_types_raise_the_binding_errors()
    {
        SQLite store = SQLite.Instance;
        var set = Assert.Throws<ArgumentException>(() => store.SetValue("s", "k", new object()));
        Assert.Equal("invalid arguments to method: SQLiteExtension.SQLite.SetValue", set.Message);
        // A null default has no type to choose a read by, so it is refused just like an
        // unsupported object.
        var get = Assert.Throws<ArgumentException>(() => store.GetValue("s", "k", (object?)null));
        Assert.Equal("invalid arguments to method: SQLiteExtension.SQLite.GetValue", get.Message);
    }

    // A script's value, the text stored, and what GetValue with a number default gives back.
    public static TheoryData<string, string, object?> ScriptNumbers => new()
    {
        { "5", "5", 5.0 },
        { "2.5", "2.5", 2.5 },
        { "-7", "-7", -7.0 },
        { "12345678901234567", "12345678901234567", 12345678901234568.0 },
        { "2^53", "9.00719925474099E+15", 9.00719925474099E+15 },
        { "math.tointeger(2^53) + 1", "9007199254740993", 9007199254740992.0 },
        { "'2.5'", "2.5", 2.5 },
    };

    /// <summary>
    /// Doubles hold whole numbers exactly up to 2^53, which is 9007199254740992. Integers beyond
    /// that which a double would change are stored digit for digit, such as 9007199254740993, but a
    /// number read still returns the nearest double, 9007199254740992. In Lua 2^53 itself is a
    /// float, so it takes the fifteen-digit form and reads back as 9007199254740990.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScriptNumbers))]
    public void Script_numbers_take_the_double_form_unless_a_double_cannot_hold_them(string value, string stored, object? readBack)
    {
        using var lua = new Quorlen.Scripting.ScriptState();
        // The value is pasted in as Lua source, so '2.5' arrives as text and 2^53 is worked out by
        // Lua. The three results are a number read, a text read and a read of a missing key.
        object?[] r = lua.DoString($"""
            local store = SQLiteExtension.SQLite.Instance
            store:SetValue('s', 'k', {value})
            return store:GetValue('s', 'k', 0), store:GetValue('s', 'k', ''), store:GetValue('s', 'missing', 0)
            """);
        Assert.Equal([("k", stored)], Rows("s"));
        // The script passes 0 as its default and gets 0.0 back, since number reads return doubles.
        Assert.Equal(new object?[] { readBack, stored, 0.0 }, r);
    }

    [Theory]
    [InlineData("store:SetValue('s', 'k', {})", "invalid arguments to method: SQLiteExtension.SQLite.SetValue")]
    [InlineData("store:SetValue('s', 'k', nil)", "invalid arguments to method: SQLiteExtension.SQLite.SetValue")]
    [InlineData("store:GetValue('s', 'k', {})", "invalid arguments to method: SQLiteExtension.SQLite.GetValue")]
    public void Script_calls_with_other_values_raise_the_stores_error_text(string call, string error)
    {
        using var lua = new Quorlen.Scripting.ScriptState();
        // The "=" tells Lua to use the rest of the chunk name as it stands, and the script is a
        // single line, so the error begins with "s:1: ".
        var e = Assert.Throws<Quorlen.Scripting.LuaScriptException>(() => lua.DoString("local store = SQLiteExtension.SQLite.Instance " + call, "=s"));
        Assert.Equal("s:1: " + error, e.Message);
    }

    [Fact]
    public void Script_booleans_and_text_keep_their_forms()
    {
        using var lua = new Quorlen.Scripting.ScriptState();
        // The last call uses a dot and passes the store itself, which must work like the colon
        // form. Its text default makes the stored true come back as "1".
        object?[] r = lua.DoString("""
            local store = SQLiteExtension.SQLite.Instance
            store:SetValue('s', 'on', true)
            store:SetValue('s', 'name', 'cat')
            return store:GetValue('s', 'on', false), store:GetValue('s', 'name', ''), SQLiteExtension.SQLite.GetValue(store, 's', 'on', '')
            """);
        Assert.Equal(new object?[] { true, "cat", "1" }, r);
    }

    [Fact]
    public void A_closed_store_needs_open_again_and_keeps_its_data()
    {
        SQLite store = SQLite.Instance;
        store.SetValue("brindle", "isNotificationOn", false);
        store.CloseDB();
        Assert.False(store.IsOpen);
        // A closed store throws on a read; it neither reopens by itself nor returns the default.
        Assert.Throws<InvalidOperationException>(() => store.GetValue("brindle", "isNotificationOn", true));
        store.Open();
        // The default is true, so the false must have come from the file.
        Assert.False(store.GetValue("brindle", "isNotificationOn", true));
    }

    [Fact]
    public void A_corrupt_database_is_moved_aside_once_and_replaced()
    {
        // Random bytes lack the header of an SQLite file, so the whole file is unreadable. The
        // fixed seed gives the same bytes on each run.
        byte[] garbage = new byte[8192];
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(DbPath, garbage);
        File.WriteAllText(DbPath + "-wal", "stale journal");

        SQLite store = SQLite.Instance;
        store.SetValue("brindle", "isfinish1s1i", "1");

        string dir = Path.GetDirectoryName(DbPath)!;
        // A journal moved aside under the same prefix would match the pattern too, so names ending
        // in -wal are left out of the count.
        string moved = Assert.Single(Directory.GetFiles(dir, "data.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal));
        Assert.Equal(garbage, File.ReadAllBytes(moved));
        string error = Assert.Single(_log.Of(LogType.Error));
        Assert.Contains(Path.GetFileName(moved), error, StringComparison.Ordinal);
        Assert.Equal("1", store.GetValue("brindle", "isfinish1s1i", "0"));

        // The second opening must find the replacement sound: the value is still there and no
        // second error is logged.
        store.CloseDB();
        store.Open();
        Assert.Equal("1", store.GetValue("brindle", "isfinish1s1i", "0"));
        Assert.Single(_log.Of(LogType.Error));
    }

    /// <summary>
    /// Spreads the rows over three tables in turn and closes the store, so that callers can work on
    /// the file's bytes and must call Open before using the store again.
    /// </summary>
    private void Fill(int rows)
    {
        SQLite store = SQLite.Instance;
        string[] tables = ["brindle", "brindlefavorite", "brindlemywork"];
        for (int i = 0; i < rows; i++)
        {
            store.SetValue(tables[i % 3], "picture" + i.ToString(CultureInfo.InvariantCulture), "value of row " + i.ToString(CultureInfo.InvariantCulture));
        }
        store.CloseDB();
    }

    private int CountRows() => new[] { "brindle", "brindlefavorite", "brindlemywork" }.Sum(t => Rows(t).Count);

    [Theory]
    [InlineData(0.3)]
    [InlineData(0.5)]
    [InlineData(0.8)]
    public void A_damaged_page_costs_only_its_rows_and_the_damaged_file_is_kept(double where)
    {
        Fill(2050);
        byte[] file = File.ReadAllBytes(DbPath);
        int pages = file.Length / 4096;
        // Pages are counted from 0 here, and the first two are spared because the file's header
        // and schema begin there. In a file of 100 pages, 0.5 picks page 50, which is bytes 204800
        // to 208895.
        int page = Math.Max(2, (int)(pages * where));
        new Random(page).NextBytes(file.AsSpan(page * 4096, 4096));
        File.WriteAllBytes(DbPath, file);

        SQLite store = SQLite.Instance;
        store.Open();

        int kept = CountRows();
        // Up to 300 rows may be lost with the page. Keeping all 2050 is allowed too, since the
        // page hit may hold no rows, for example if it belongs to an index.
        Assert.InRange(kept, 2050 - 300, 2050);
        Assert.Contains(_log.Of(LogType.Error), e => e.Contains("readable rows", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "data.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        // 2049 divides by 3, so Fill put this last row into "brindle".
        Assert.Equal("value of row 2049", store.GetValue("brindle", "picture2049", ""));
        // The rescued database must also take new writes, not just give up its old rows.
        store.SetValue("brindle", "after", "1");
        Assert.Equal("1", store.GetValue("brindle", "after", "0"));
    }

    [Fact]
    public void A_healthy_database_that_cannot_be_opened_is_reported_and_left_alone()
    {
        Fill(30);
        // Kept to show that a failed opening does not change a byte of the file.
        byte[] before = File.ReadAllBytes(DbPath);
        // The journal's place is taken, so SQLite cannot open the database, though the file is sound.
        Directory.CreateDirectory(DbPath + "-wal");
        SQLite store = SQLite.Instance;

        // The error reaches the caller as well as the log. Unlike the corrupt file above, this one
        // is not replaced and no copy is set aside.
        Assert.Throws<SqliteException>(store.Open);
        Assert.Contains(_log.Of(LogType.Error), e => e.Contains("cannot open", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "data.db.corrupt-*"));

        Directory.Delete(DbPath + "-wal");
        // With the obstacle gone the same instance opens, so the failure leaves no lasting state
        // in it.
        store.Open();
        Assert.Equal(30, CountRows());
    }

    [Fact]
    public void An_older_file_gets_its_keys_indexed_on_open_with_the_same_rows()
    {
        using (var c = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
        {
            c.Open();
            using SqliteCommand cmd = c.CreateCommand();
            // This table has no index on key, and two rows whose order and values must survive the
            // opening.
            cmd.CommandText = "CREATE TABLE brindle (id INTEGER PRIMARY KEY, key TEXT, value TEXT); INSERT INTO brindle (key, value) VALUES ('a', '1'), ('b', '2');";
            cmd.ExecuteNonQuery();
        }
        SQLite store = SQLite.Instance;
        Assert.Equal("2", store.GetValue("brindle", "b", ""));
        // Makes the store create a table of its own, so that the check below covers both a table
        // it found and one it made.
        store.SetValue("brindlemywork", "picture1_1", "1");
        store.CloseDB();

        using var check = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        check.Open();
        using SqliteCommand plan = check.CreateCommand();
        foreach (string table in new[] { "brindle", "brindlemywork" })
        {
            plan.CommandText = "EXPLAIN QUERY PLAN SELECT value FROM " + table + " WHERE key = 'a'";
            using SqliteDataReader r = plan.ExecuteReader();
            Assert.True(r.Read());
            // Column 3 of the plan is its description. A lookup without a usable index would be
            // described as a scan of the table and lack these words.
            Assert.Contains("USING INDEX", r.GetString(3), StringComparison.Ordinal);
        }
        Assert.Equal([("a", "1"), ("b", "2")], Rows("brindle"));
    }
}
