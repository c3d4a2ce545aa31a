using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quorlen.Catalogue;

/// <summary>
/// Copies what can still be read from a damaged key-value database into a fresh one. Each table
/// is read forwards until a damaged page stops it, then past the damage by seeking to later row
/// ids, and backwards from its end, so one bad page costs only the rows on it.
/// </summary>
internal static class StoreSalvage
{
    /// <summary>
    /// Makes the database <paramref name="fresh"/> with every readable row of <paramref name="damaged"/>;
    /// returns the rows and tables copied. A file without a readable table list gives an empty database.
    /// </summary>
    public static (int Rows, int Tables) Copy(string damaged, string fresh)
    {
        using var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = fresh, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        target.Open();
        int rows = 0;
        int tables = 0;
        using SqliteConnection? source = TryOpen(damaged);
        if (source is null)
        {
            return (0, 0);
        }
        foreach (string table in Tables(source))
        {
            Run(target, SQLite.CreateText(table) + " " + SQLite.IndexText(table));
            var copied = new SortedDictionary<long, (object Key, object Value)>();
            ReadForwards(source, table, copied);
            ReadBackwards(source, table, copied);
            using SqliteTransaction transaction = target.BeginTransaction();
            using SqliteCommand insert = target.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO " + table + " (id, key, value) VALUES ($id, $key, $value)";
            SqliteParameter id = insert.Parameters.Add("$id", SqliteType.Integer);
            SqliteParameter key = insert.Parameters.Add("$key", SqliteType.Text);
            SqliteParameter value = insert.Parameters.Add("$value", SqliteType.Text);
            foreach ((long rowId, (object k, object v)) in copied)
            {
                id.Value = rowId;
                key.Value = k;
                value.Value = v;
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
            rows += copied.Count;
            tables++;
        }
        return (rows, tables);
    }

    private static SqliteConnection? TryOpen(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch (SqliteException)
        {
            connection.Dispose();
            return null;
        }
    }

    private static List<string> Tables(SqliteConnection source)
    {
        var names = new List<string>();
        try
        {
            using SqliteCommand list = source.CreateCommand();
            list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
            using SqliteDataReader reader = list.ExecuteReader();
            while (reader.Read())
            {
                if (!reader.IsDBNull(0) && SQLite.IsValidTableName(reader.GetString(0)))
                {
                    names.Add(reader.GetString(0));
                }
            }
        }
        catch (SqliteException)
        {
            // The table list itself is damaged; what was read of it is all there is.
        }
        return names;
    }

    // From the first row on; after a damaged stretch, seeks ahead by growing steps for the next
    // row id that can be reached.
    private static void ReadForwards(SqliteConnection source, string table, SortedDictionary<long, (object, object)> copied)
    {
        long after = long.MinValue;
        long? last = LastId(source, table);
        while (true)
        {
            if (Read(source, table, "id > $from ORDER BY id", after, copied, ref after))
            {
                return;
            }
            if (last is not long end)
            {
                return;
            }
            bool found = false;
            for (long step = 1; after < end && step > 0 && after + step <= end; step *= 2)
            {
                long probe = after + step;
                if (CanRead(source, table, probe))
                {
                    after = probe - 1;
                    found = true;
                    break;
                }
            }
            if (!found)
            {
                return;
            }
        }
    }

    private static void ReadBackwards(SqliteConnection source, string table, SortedDictionary<long, (object, object)> copied)
    {
        long at = long.MaxValue;
        _ = Read(source, table, "id < $from ORDER BY id DESC", long.MaxValue, copied, ref at);
    }

    // True when the whole range was read; false when damage stopped it (rows before it are kept).
    private static bool Read(SqliteConnection source, string table, string where, long from, SortedDictionary<long, (object, object)> copied, ref long lastId)
    {
        try
        {
            using SqliteCommand select = source.CreateCommand();
            select.CommandText = "SELECT id, key, value FROM " + table + " WHERE " + where;
            select.Parameters.AddWithValue("$from", from);
            using SqliteDataReader reader = select.ExecuteReader();
            while (reader.Read())
            {
                long id = reader.GetInt64(0);
                copied.TryAdd(id, (reader.GetValue(1), reader.GetValue(2)));
                lastId = id;
            }
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException)
        {
            return false;
        }
    }

    private static bool CanRead(SqliteConnection source, string table, long id)
    {
        try
        {
            using SqliteCommand probe = source.CreateCommand();
            probe.CommandText = "SELECT id FROM " + table + " WHERE id >= $id ORDER BY id LIMIT 1";
            probe.Parameters.AddWithValue("$id", id);
            return probe.ExecuteScalar() is not null;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    private static long? LastId(SqliteConnection source, string table)
    {
        try
        {
            using SqliteCommand max = source.CreateCommand();
            max.CommandText = "SELECT id FROM " + table + " ORDER BY id DESC LIMIT 1";
            return max.ExecuteScalar() is long id ? id : null;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    private static void Run(SqliteConnection connection, string text)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = text;
        command.ExecuteNonQuery();
    }
}
