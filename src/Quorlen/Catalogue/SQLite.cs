using System.Globalization;
using Microsoft.Data.Sqlite;
using Quorlen.Engine;

namespace Quorlen.Catalogue;

/// <summary>
/// The app's key-value store: named tables of text values under text keys in "data.db" of the
/// persistent data directory, with typed overloads written and read under the "en" culture.
/// One instance and one connection for the process; every operation creates its table first.
/// </summary>
/// <remarks>
/// Every table has an index on <c>key</c> (made on open for files that lack it; the columns and
/// values stay as they are), so a get or set costs the same at 100 rows as at 100,000. A file
/// that is really damaged (SQLite says corrupt or not a database, or its check fails) is
/// replaced by a fresh database into which every row that can still be read was copied; the
/// damaged file is kept beside it. A database that cannot be opened for any other reason
/// (permissions, a full disk, a read-only folder) is left alone and the error goes to the caller.
/// </remarks>
public sealed class SQLite
{
    public const string DatabaseFileName = "data.db";

    private const string ScriptSetError = "invalid arguments to method: SQLiteExtension.SQLite.SetValue";
    private const string ScriptGetError = "invalid arguments to method: SQLiteExtension.SQLite.GetValue";

    // SQLite result codes that mean the file itself is damaged.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static readonly CultureInfo s_en = CultureInfo.GetCultureInfo("en");
    private readonly Dictionary<string, TableStatements> _tables = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;

    private SQLite(string databasePath) => DatabasePath = databasePath;

    /// <summary>The single store of the running app; the first use opens the database.</summary>
    public static SQLite Instance => EngineHost.Require().GetOrAddService(host =>
    {
        var store = new SQLite(Application.persistentDataPath + "/" + DatabaseFileName);
        // Closing with the host checkpoints the journal into data.db and releases the file.
        host.Disposing += store.CloseDB;
        store.Open();
        return store;
    });

    /// <summary>Full path of "data.db".</summary>
    public string DatabasePath { get; }

    /// <summary>True while the connection is open.</summary>
    public bool IsOpen => _connection is not null;

    /// <summary>
    /// Opens (or re-opens) the database file. A damaged one is replaced by a fresh database holding
    /// every row that could still be read.
    /// </summary>
    /// <exception cref="SqliteException">The database cannot be opened (it is logged as well).</exception>
    public void Open()
    {
        CloseDB();
        Debug.Log("SQLite>>> open db" + DatabasePath);
        try
        {
            try
            {
                _connection = Connect();
            }
            catch (SqliteException e) when (IsDamaged(e))
            {
                Salvage(e.Message);
                _connection = Connect();
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("SQLite>>> cannot open " + DatabasePath + ": " + e.Message);
            throw;
        }
    }

    /// <summary>Closes the connection; a later operation needs <see cref="Open"/> first.</summary>
    public void CloseDB()
    {
        foreach (TableStatements t in _tables.Values)
        {
            t.Dispose();
        }
        _tables.Clear();
        _connection?.Dispose();
        _connection = null;
    }

    public void CreateTable(string tableName) => Run(tableName, t => t.Ensure());

    /// <summary>Removes every row of the table; the table itself stays.</summary>
    public void DeleteTable(string tableName) => Run(tableName, t =>
    {
        t.Ensure();
        return t.DeleteAll.ExecuteNonQuery();
    });

    public bool ContainKey(string tableName, string key) => Run(tableName, t =>
    {
        t.Ensure();
        return Contains(t, key);
    });

    public void Delete(string tableName, string key) => Run(tableName, t =>
    {
        t.Ensure();
        t.Delete.Parameters[0].Value = Bound(key);
        return t.Delete.ExecuteNonQuery();
    });

    /// <summary>Updates every row of the key, or inserts one row when the key is absent.</summary>
    public void SetValue(string tableName, string key, string? value) => Run(tableName, t =>
    {
        t.Ensure();
        if (Contains(t, key))
        {
            t.Update.Parameters[0].Value = Bound(value);
            t.Update.Parameters[1].Value = Bound(key);
            return t.Update.ExecuteNonQuery();
        }
        t.Insert.Parameters[0].Value = Bound(key);
        t.Insert.Parameters[1].Value = Bound(value);
        return t.Insert.ExecuteNonQuery();
    });

    public void SetValue(string tableName, string key, int value) => SetValue(tableName, key, value.ToString(s_en));

    public void SetValue(string tableName, string key, long value) => SetValue(tableName, key, value.ToString(s_en));

    public void SetValue(string tableName, string key, float value) => SetValue(tableName, key, FloatText(value));

    public void SetValue(string tableName, string key, double value) => SetValue(tableName, key, DoubleText(value));

    public void SetValue(string tableName, string key, bool value) => SetValue(tableName, key, BoolText(value));

    /// <summary>
    /// The stored text of the key (the first row wins), <paramref name="defaultValue"/> when the
    /// key is absent, null when its value is NULL.
    /// </summary>
    public string? GetValue(string tableName, string key, string? defaultValue) => Run(tableName, t =>
    {
        t.Ensure();
        if (!Contains(t, key))
        {
            return defaultValue;
        }
        t.Select.Parameters[0].Value = Bound(key);
        using SqliteDataReader reader = t.Select.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        int column = reader.GetOrdinal("value");
        if (reader.IsDBNull(column))
        {
            Debug.LogError("SQLITE>>" + tableName + "   Key:" + key + "   是Null数据");
            return null;
        }
        return reader.GetString(column);
    });

    /// <exception cref="FormatException">The stored text is not an integer.</exception>
    public int GetValue(string tableName, string key, int defaultValue) =>
        int.Parse(Parsable(GetValue(tableName, key, defaultValue.ToString(s_en))), NumberStyles.Integer, s_en);

    /// <exception cref="FormatException">The stored text is not an integer.</exception>
    public long GetValue(string tableName, string key, long defaultValue) =>
        long.Parse(Parsable(GetValue(tableName, key, defaultValue.ToString(s_en))), NumberStyles.Integer, s_en);

    /// <exception cref="FormatException">The stored text is not a number.</exception>
    public float GetValue(string tableName, string key, float defaultValue) =>
        float.Parse(Parsable(GetValue(tableName, key, FloatText(defaultValue))), NumberStyles.Float | NumberStyles.AllowThousands, s_en);

    /// <exception cref="FormatException">The stored text is not a number.</exception>
    public double GetValue(string tableName, string key, double defaultValue) =>
        double.Parse(Parsable(GetValue(tableName, key, DoubleText(defaultValue))), NumberStyles.Float | NumberStyles.AllowThousands, s_en);

    /// <summary>True exactly when the stored text is "1".</summary>
    public bool GetValue(string tableName, string key, bool defaultValue) =>
        GetValue(tableName, key, BoolText(defaultValue)) == "1";

    /// <summary>
    /// The script form of SetValue: a string is written as text, a boolean as "1"/"0", a number
    /// (a Lua number reaches the host as a double) in double form, a 64-bit integer object
    /// (<see cref="long"/>) in decimal; anything else is the script error of the binding.
    /// </summary>
    public void SetValue(string tableName, string key, object? value)
    {
        switch (value)
        {
            case string s:
                SetValue(tableName, key, s);
                break;
            case bool b:
                SetValue(tableName, key, b);
                break;
            case long l:
                SetValue(tableName, key, l);
                break;
            case double or float or int or short or sbyte or byte or ushort or uint:
                SetValue(tableName, key, Convert.ToDouble(value, s_en));
                break;
            default:
                throw new ArgumentException(ScriptSetError);
        }
    }

    /// <summary>
    /// The script form of GetValue: the default's type picks the read (string: text; number:
    /// double; boolean; 64-bit integer object) and the value comes back in that type.
    /// </summary>
    public object? GetValue(string tableName, string key, object? defaultValue) => defaultValue switch
    {
        string s => GetValue(tableName, key, s),
        bool b => GetValue(tableName, key, b),
        long l => GetValue(tableName, key, l),
        double or float or int or short or sbyte or byte or ushort or uint => GetValue(tableName, key, Convert.ToDouble(defaultValue, s_en)),
        _ => throw new ArgumentException(ScriptGetError),
    };

    /// <summary>True for names the store accepts: letters, digits and underscore, not starting with a digit.</summary>
    public static bool IsValidTableName(string? tableName)
    {
        if (string.IsNullOrEmpty(tableName) || char.IsAsciiDigit(tableName[0]))
        {
            return false;
        }
        foreach (char c in tableName)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    private static string FloatText(float value) => value.ToString("G7", s_en);

    private static string DoubleText(double value) => value.ToString("G15", s_en);

    private static string BoolText(bool value) => value ? "1" : "0";

    private static object Bound(string? text) => (object?)text ?? DBNull.Value;

    // A NULL value fails the numeric reads as an unparsable text does.
    private static string Parsable(string? text) =>
        text ?? throw new FormatException("The stored value is NULL, not a number.");

    private static bool Contains(TableStatements t, string key)
    {
        t.Count.Parameters[0].Value = Bound(key);
        return (long)t.Count.ExecuteScalar()! > 0;
    }

    private T Run<T>(string tableName, Func<TableStatements, T> operation)
    {
        TableStatements t = Statements(tableName);
        try
        {
            return operation(t);
        }
        catch (SqliteException e) when (IsDamaged(e))
        {
            // Damage found after opening: salvage once, then let errors through.
            CloseDB();
            Salvage(e.Message);
            _connection = Connect();
            return operation(Statements(tableName));
        }
    }

    private TableStatements Statements(string tableName)
    {
        if (_tables.TryGetValue(tableName, out TableStatements? t))
        {
            return t;
        }
        if (!IsValidTableName(tableName))
        {
            throw new ArgumentException(
                "SQLite>>> refused table name '" + tableName + "': use letters, digits and underscore, not starting with a digit.",
                nameof(tableName));
        }
        SqliteConnection connection = _connection
            ?? throw new InvalidOperationException("SQLite>>> the database is closed; call Open() first.");
        t = new TableStatements(connection, tableName);
        _tables.Add(tableName, t);
        return t;
    }

    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, closing really releases the file (needed to move a corrupt one aside).
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            using SqliteCommand pragmas = connection.CreateCommand();
            // WAL with synchronous NORMAL: every SetValue is its own small commit, and this keeps
            // each one to an append without a sync; a crash of the app loses nothing committed,
            // a power cut at most the last commits, and the file is never left corrupt.
            pragmas.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;";
            pragmas.ExecuteNonQuery();
            pragmas.CommandText = "PRAGMA quick_check;";
            string? check = pragmas.ExecuteScalar() as string;
            if (check != "ok")
            {
                throw new SqliteException("database check failed: " + check, SqliteCorrupt);
            }
            IndexKeys(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The statement that creates a table of the store.</summary>
    internal static string CreateText(string table) => "CREATE TABLE IF NOT EXISTS " + table + " (id INTEGER PRIMARY KEY, key TEXT, value TEXT);";

    /// <summary>The statement that indexes a table's keys.</summary>
    internal static string IndexText(string table) => "CREATE INDEX IF NOT EXISTS kv_index_" + table + " ON " + table + " (key);";

    private static bool IsDamaged(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    // Files written before keys were indexed get their indexes now; the rows stay as they are.
    private static void IndexKeys(SqliteConnection connection)
    {
        var tables = new List<string>();
        using (SqliteCommand list = connection.CreateCommand())
        {
            list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
            using SqliteDataReader reader = list.ExecuteReader();
            while (reader.Read())
            {
                tables.Add(reader.GetString(0));
            }
        }
        foreach (string table in tables.Where(IsValidTableName))
        {
            using SqliteCommand columns = connection.CreateCommand();
            columns.CommandText = "SELECT COUNT(*) FROM pragma_table_info('" + table + "') WHERE name = 'key'";
            if ((long)columns.ExecuteScalar()! == 1)
            {
                columns.CommandText = IndexText(table);
                columns.ExecuteNonQuery();
            }
        }
    }

    // Copies every row that can still be read from the damaged file into a fresh database, keeps
    // the damaged file (and its journal) beside it, and puts the fresh one in its place.
    private void Salvage(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = DatabasePath + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside); n++)
        {
            aside = DatabasePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        string fresh = DatabasePath + ".salvage-" + stamp;
        SafeFile.DeleteQuietly(fresh);
        (int rows, int tables) = StoreSalvage.Copy(DatabasePath, fresh);
        File.Move(DatabasePath, aside);
        foreach (string journal in new[] { "-wal", "-shm" })
        {
            if (File.Exists(DatabasePath + journal))
            {
                File.Move(DatabasePath + journal, aside + journal);
            }
        }
        SafeFile.Replace(fresh, DatabasePath);
        Debug.LogError("SQLite>>> " + DatabaseFileName + " is damaged (" + reason + "); " + rows.ToString(CultureInfo.InvariantCulture)
            + " readable rows of " + tables.ToString(CultureInfo.InvariantCulture) + " tables were copied into a fresh database; the damaged file is kept as "
            + Path.GetFileName(aside) + ".");
    }

    /// <summary>The prepared statements of one table, kept while the connection is open.</summary>
    private sealed class TableStatements : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly string _table;
        private SqliteCommand? _create;
        private SqliteCommand? _count;
        private SqliteCommand? _update;
        private SqliteCommand? _insert;
        private SqliteCommand? _select;
        private SqliteCommand? _delete;
        private SqliteCommand? _deleteAll;
        private bool _indexed;

        public TableStatements(SqliteConnection connection, string table)
        {
            _connection = connection;
            _table = table;
        }

        public SqliteCommand Create => _create ??= Prepare(CreateText(_table), 0);
        public SqliteCommand Count => _count ??= Prepare("SELECT COUNT(id) as c FROM " + _table + " WHERE key = ?1", 1);
        public SqliteCommand Update => _update ??= Prepare("Update " + _table + " SET value = ?1 where key = ?2", 2);
        public SqliteCommand Insert => _insert ??= Prepare("INSERT INTO " + _table + " (key, value) VALUES (?1,?2);", 2);
        public SqliteCommand Select => _select ??= Prepare("SELECT value FROM " + _table + " WHERE key = ?1", 1);
        public SqliteCommand Delete => _delete ??= Prepare("DELETE FROM " + _table + " WHERE key=?1", 1);
        public SqliteCommand DeleteAll => _deleteAll ??= Prepare("DELETE FROM " + _table, 0);

        /// <summary>Creates the table when it is missing; its key index the first time per connection.</summary>
        public int Ensure()
        {
            int changed = Create.ExecuteNonQuery();
            if (!_indexed)
            {
                using SqliteCommand index = _connection.CreateCommand();
                index.CommandText = IndexText(_table);
                index.ExecuteNonQuery();
                _indexed = true;
            }
            return changed;
        }

        private SqliteCommand Prepare(string text, int parameters)
        {
            SqliteCommand command = _connection.CreateCommand();
            command.CommandText = text;
            for (int i = 1; i <= parameters; i++)
            {
                command.Parameters.Add(new SqliteParameter("?" + i.ToString(CultureInfo.InvariantCulture), SqliteType.Text));
            }
            return command;
        }

        public void Dispose()
        {
            _create?.Dispose();
            _count?.Dispose();
            _update?.Dispose();
            _insert?.Dispose();
            _select?.Dispose();
            _delete?.Dispose();
            _deleteAll?.Dispose();
        }
    }
}
