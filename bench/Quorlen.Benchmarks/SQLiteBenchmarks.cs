/*
 * Compares a key-value store with hand-prepared commands doing the same work on a second database.
 * Setup fills both with equal rows, and each benchmark then runs its thousand operations on one
 * side only. The prepared side goes through Contains before every select, update or insert, so
 * that it pays for the same statements as the store. Both sides take existing keys from Key in the
 * same order. The cleanup after each iteration restores the row set, which the insert benchmarks
 * rely on.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Microsoft.Data.Sqlite;
using Quorlen.Catalogue;
using Quorlen.Engine;

namespace Quorlen.Benchmarks;

/// <summary>
/// 1,000 operations of one kind on a table that already holds 100, 10,000 or 100,000 rows:
/// GetValue of existing keys, SetValue of existing keys (updates) and SetValue of new keys
/// (inserts, removed again after each iteration), through the store, against the same statements
/// (create-if-missing, count, then select, update or insert) run through prepared
/// Microsoft.Data.Sqlite commands on an equal database (WAL, synchronous NORMAL, the same index on
/// key). The ratio is judged per kind and row count (goal: at most 1.5), and the cost per
/// operation should stay flat from 100 to 100,000 rows.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class SQLiteBenchmarks
{
    private const int Operations = 1_000;
    private const string Table = "benchtable";

    private string[] _keys = [];
    private string[] _newKeys = [];
    private string _root = "";
    private EngineHost? _host;
    private SQLite? _store;
    private SqliteConnection? _direct;
    private SqliteCommand? _create;
    private SqliteCommand? _count;
    private SqliteCommand? _insert;
    private SqliteCommand? _update;
    private SqliteCommand? _select;
    private SqliteCommand? _forget;
    /// <summary>
    /// Goes up after every iteration, so each update run writes a different text from the run
    /// before.
    /// </summary>
    private int _round;

    [Params(100, 10_000, 100_000)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _keys = [.. Enumerable.Range(0, Rows).Select(i => "picture" + i)];
        // The prefix differs from that of the filled keys, so a new key never matches an existing
        // row.
        _newKeys = [.. Enumerable.Range(0, Operations).Select(i => "new" + i)];
        _root = Path.Combine(Path.GetTempPath(), "quorlen-bench-sqlite-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(_root, "direct"));
        _host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = Path.Combine(_root, "store"),
            LogToConsole = false,
        });
        _store = SQLite.Instance;
        _store.CreateTable(Table);

        // Without pooling, disposing the connection really closes the database file, which lets
        // Cleanup delete the folder.
        _direct = new SqliteConnection("Data Source=" + Path.Combine(_root, "direct", "data.db") + ";Pooling=False");
        _direct.Open();
        using (SqliteCommand pragmas = _direct.CreateCommand())
        {
            pragmas.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;";
            pragmas.ExecuteNonQuery();
        }
        // The table must exist before the other statements are prepared, because SQLite compiles
        // them against the schema; hence this command runs once here and again in every Contains.
        _create = Command("CREATE TABLE IF NOT EXISTS " + Table + " (id INTEGER PRIMARY KEY, key TEXT, value TEXT);", 0);
        _create.ExecuteNonQuery();
        using (SqliteCommand index = Command("CREATE INDEX IF NOT EXISTS kv_index_" + Table + " ON " + Table + " (key);", 0))
        {
            index.ExecuteNonQuery();
        }
        _count = Command("SELECT COUNT(id) as c FROM " + Table + " WHERE key = ?1", 1);
        _insert = Command("INSERT INTO " + Table + " (key, value) VALUES (?1,?2);", 2);
        // Here ?1 is the value and ?2 the key, the reverse of the insert above.
        _update = Command("Update " + Table + " SET value = ?1 where key = ?2", 2);
        _select = Command("SELECT value FROM " + Table + " WHERE key = ?1", 1);
        _forget = Command("DELETE FROM " + Table + " WHERE key = ?1", 1);
        foreach (SqliteCommand c in new[] { _create, _count, _insert, _update, _select, _forget })
        {
            c.Prepare();
        }

        // Both tables hold the same rows before any measurement.
        using (SqliteTransaction fill = _direct.BeginTransaction())
        {
            // Microsoft.Data.Sqlite refuses to run a command whose Transaction is not the
            // connection's open one. A single transaction also spares the fill a commit per row.
            _insert.Transaction = fill;
            foreach (string key in _keys)
            {
                _insert.Parameters[0].Value = key;
                _insert.Parameters[1].Value = "value of " + key;
                _insert.ExecuteNonQuery();
            }
            fill.Commit();
        }
        // The finished transaction has to be detached, or later inserts with this command would
        // throw. From here on each insert commits by itself.
        _insert.Transaction = null;
        foreach (string key in _keys)
        {
            _store.SetValue(Table, key, "value of " + key);
        }
    }

    /// <summary>
    /// Adds text parameters ?1 to ?n in order, so Parameters[0] is ?1 and Parameters[1] is ?2. The
    /// caller owns the command and must dispose it.
    /// </summary>
    private SqliteCommand Command(string text, int parameters)
    {
        SqliteCommand c = _direct!.CreateCommand();
        c.CommandText = text;
        for (int i = 1; i <= parameters; i++)
        {
            c.Parameters.Add(new SqliteParameter("?" + i, SqliteType.Text));
        }
        return c;
    }

    /// <summary>
    /// Runs outside the measured time, with one invocation per iteration. If the new keys stayed,
    /// the next PreparedInsert would find them all and insert nothing, and StoreInsert would
    /// measure updates. Deleting keys that are absent, as after a get or update run, changes
    /// nothing.
    /// </summary>
    [IterationCleanup]
    public void ForgetNewKeys()
    {
        _round++;
        foreach (string key in _newKeys)
        {
            _store!.Delete(Table, key);
            _forget!.Parameters[0].Value = key;
            _forget.ExecuteNonQuery();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Entries are null if Setup failed before creating them. Commands go before their
        // connection, and both databases' owners before the folder.
        foreach (SqliteCommand? c in new[] { _create, _count, _insert, _update, _select, _forget })
        {
            c?.Dispose();
        }
        _direct?.Dispose();
        _host?.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    // Keys spread over the whole table.
    private string Key(int i) => _keys[(int)((long)i * 7919 % _keys.Length)];

    /// <summary>
    /// COUNT comes back as a boxed long, so the cast must be to long. A key that is absent gives 0
    /// and thus false.
    /// </summary>
    private bool Contains(string key)
    {
        _create!.ExecuteNonQuery();
        _count!.Parameters[0].Value = key;
        return (long)_count.ExecuteScalar()! > 0;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Get")]
    public int PreparedGet()
    {
        int found = 0;
        for (int i = 0; i < Operations; i++)
        {
            // With 100 rows, i = 1 gives 7919 % 100 = 19, so "picture19"; the walk visits all 100
            // keys and repeats ten times. With 10,000 or more rows the thousand keys are all
            // different.
            string key = Key(i);
            if (Contains(key))
            {
                _select!.Parameters[0].Value = key;
                using SqliteDataReader r = _select.ExecuteReader();
                if (r.Read())
                {
                    // For "picture19" the value is "value of picture19", which adds 18. Returning
                    // the total keeps the reads from being dropped as unused.
                    found += r.GetString(0).Length;
                }
            }
        }
        return found;
    }

    [Benchmark]
    [BenchmarkCategory("Get")]
    public int StoreGet()
    {
        int found = 0;
        for (int i = 0; i < Operations; i++)
        {
            found += _store!.GetValue(Table, Key(i), "")!.Length;
        }
        return found;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Update")]
    public void PreparedUpdate()
    {
        // Built once, outside the loop, so that formatting the text does not weigh on each
        // operation.
        string value = "round " + _round;
        for (int i = 0; i < Operations; i++)
        {
            string key = Key(i);
            if (Contains(key))
            {
                _update!.Parameters[0].Value = value;
                _update.Parameters[1].Value = key;
                _update.ExecuteNonQuery();
            }
        }
    }

    [Benchmark]
    [BenchmarkCategory("Update")]
    public void StoreUpdate()
    {
        string value = "round " + _round;
        for (int i = 0; i < Operations; i++)
        {
            _store!.SetValue(Table, Key(i), value);
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Insert")]
    public void PreparedInsert()
    {
        foreach (string key in _newKeys)
        {
            if (!Contains(key))
            {
                _insert!.Parameters[0].Value = key;
                _insert.Parameters[1].Value = "new";
                _insert.ExecuteNonQuery();
            }
        }
    }

    [Benchmark]
    [BenchmarkCategory("Insert")]
    public void StoreInsert()
    {
        foreach (string key in _newKeys)
        {
            _store!.SetValue(Table, key, "new");
        }
    }
}
