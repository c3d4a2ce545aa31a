using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Quorlen.Catalogue;
using Quorlen.Engine;

namespace Quorlen.Benchmarks;

/// <summary>
/// 10,000 SetValue then 10,000 GetValue of distinct keys in one table through the store, against
/// the same statements (create-if-missing, count, insert; create-if-missing, count, select) run
/// through prepared Microsoft.Data.Sqlite commands on an equal database (WAL, synchronous NORMAL).
/// Both tables are emptied before every iteration, so every SetValue inserts.
/// The store's schema has no index on key, so each lookup scans the table and the scans dominate;
/// the KeyIndex rows add the same index to both databases, which leaves the layer's own cost.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class SQLiteBenchmarks
{
    private const int Count = 10_000;
    private const string Table = "benchtable";

    private readonly string[] _keys = new string[Count];
    private readonly string[] _values = new string[Count];
    private string _root = "";
    private EngineHost? _host;
    private SQLite? _store;
    private SqliteConnection? _direct;
    private SqliteCommand? _create;
    private SqliteCommand? _count;
    private SqliteCommand? _insert;
    private SqliteCommand? _select;
    private SqliteCommand? _clear;

    [Params(false, true)]
    public bool KeyIndex { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Count; i++)
        {
            _keys[i] = "picture" + i;
            _values[i] = "value" + i;
        }
        _root = Path.Combine(Path.GetTempPath(), "quorlen-bench-sqlite-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(_root, "direct"));
        _host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = Path.Combine(_root, "store"),
            LogToConsole = false,
        });
        _store = SQLite.Instance;
        _store.CreateTable(Table);

        _direct = new SqliteConnection("Data Source=" + Path.Combine(_root, "direct", "data.db") + ";Pooling=False");
        _direct.Open();
        using (SqliteCommand pragmas = _direct.CreateCommand())
        {
            pragmas.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;";
            pragmas.ExecuteNonQuery();
        }
        _create = Command("CREATE TABLE IF NOT EXISTS " + Table + " (id INTEGER PRIMARY KEY, key TEXT, value TEXT);", 0);
        _create.ExecuteNonQuery();
        if (KeyIndex)
        {
            AddKeyIndex(_direct);
            using var storeSide = new SqliteConnection("Data Source=" + _store.DatabasePath + ";Pooling=False");
            storeSide.Open();
            AddKeyIndex(storeSide);
            // The store's cached statements are re-prepared by SQLite after the schema change.
        }
        _count = Command("SELECT COUNT(id) as c FROM " + Table + " WHERE key = ?1", 1);
        _insert = Command("INSERT INTO " + Table + " (key, value) VALUES (?1,?2);", 2);
        _select = Command("SELECT value FROM " + Table + " WHERE key = ?1", 1);
        _clear = Command("DELETE FROM " + Table, 0);
        foreach (SqliteCommand c in new[] { _create, _count, _insert, _select, _clear })
        {
            c.Prepare();
        }
    }

    private static void AddKeyIndex(SqliteConnection connection)
    {
        using SqliteCommand c = connection.CreateCommand();
        c.CommandText = "CREATE INDEX IF NOT EXISTS " + Table + "_key ON " + Table + " (key);";
        c.ExecuteNonQuery();
    }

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

    [IterationSetup]
    public void Empty()
    {
        _store!.DeleteTable(Table);
        _clear!.ExecuteNonQuery();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (SqliteCommand? c in new[] { _create, _count, _insert, _select, _clear })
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

    [Benchmark(Baseline = true)]
    public int PreparedCommands()
    {
        int found = 0;
        for (int i = 0; i < Count; i++)
        {
            _create!.ExecuteNonQuery();
            _count!.Parameters[0].Value = _keys[i];
            if ((long)_count.ExecuteScalar()! == 0)
            {
                _insert!.Parameters[0].Value = _keys[i];
                _insert.Parameters[1].Value = _values[i];
                _insert.ExecuteNonQuery();
            }
        }
        for (int i = 0; i < Count; i++)
        {
            _create!.ExecuteNonQuery();
            _count!.Parameters[0].Value = _keys[i];
            if ((long)_count.ExecuteScalar()! > 0)
            {
                _select!.Parameters[0].Value = _keys[i];
                using SqliteDataReader r = _select.ExecuteReader();
                if (r.Read())
                {
                    found += r.GetString(0).Length;
                }
            }
        }
        return found;
    }

    [Benchmark]
    public int Store()
    {
        SQLite store = _store!;
        int found = 0;
        for (int i = 0; i < Count; i++)
        {
            store.SetValue(Table, _keys[i], _values[i]);
        }
        for (int i = 0; i < Count; i++)
        {
            found += store.GetValue(Table, _keys[i], "")!.Length;
        }
        return found;
    }
}
