using System.Globalization;
using Lbar.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Lbar.Desktop.Platform;

/// <summary>
/// The device's preferences: one SQLite file in the data folder, one row per key with the type of its value.
/// Every write is its own transaction in WAL mode with synchronous FULL, so it is on disk when the call
/// returns and a crash at any moment loses nothing that was acknowledged. A file that cannot be used as
/// the store is kept aside under a new name next to it, the log says where, and a fresh store is started.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    private const string IntType = "int";
    private const string FloatType = "float";
    private const string TextType = "text";

    private readonly ILog log;
    private readonly Lock gate = new();
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand select;
    private readonly SqliteCommand exists;
    private readonly SqliteCommand delete;
    private bool disposed;

    public SqlitePreferences(string path, ILog log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        FilePath = Path.GetFullPath(path);
        connection = OpenStore();

        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) "
            + "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$type", SqliteType.Text);
        upsert.Parameters.Add("$value", SqliteType.Blob);
        select = KeyCommand("SELECT type, value FROM prefs WHERE key = $key");
        exists = KeyCommand("SELECT 1 FROM prefs WHERE key = $key");
        delete = KeyCommand("DELETE FROM prefs WHERE key = $key");
    }

    public string FilePath { get; }

    /// <summary>False when not even a fresh file could be made: values then live in memory for this run only.</summary>
    public bool IsPersistent { get; private set; }

    /// <summary>Where an unusable file found at opening was kept, or null.</summary>
    public string? MovedAsideTo { get; private set; }

    /// <summary>The journal mode the connection reported back at opening ("wal" for a file store).</summary>
    public string JournalMode { get; private set; } = "";

    /// <summary>The synchronous level the connection reported back at opening (2 is FULL).</summary>
    public long Synchronous { get; private set; }

    // ---- Reading and writing ------------------------------------------------------------------------

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            try
            {
                exists.Parameters[0].Value = key;
                return exists.ExecuteScalar() is not null;
            }
            catch (SqliteException e)
            {
                log.Write($"Preferences: key '{key}' couldn't be looked up in '{FilePath}': {e.Message}");
                return false;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, IntType, out var v) && v is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Read(key, FloatType, out var v)) return defaultValue;
        return v switch
        {
            double d => (float)d,
            long l => l,
            // SQLite keeps no NaN: it stores one as NULL, so a float row holding NULL was NaN.
            null => float.NaN,
            _ => defaultValue,
        };
    }

    public string GetString(string key, string defaultValue = "") =>
        Read(key, TextType, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Write(key, IntType, (long)value);

    public void SetFloat(string key, float value) => Write(key, FloatType, float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value) => Write(key, TextType, value ?? "");

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            try
            {
                delete.Parameters[0].Value = key;
                delete.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                throw new IOException($"Preference '{key}' couldn't be deleted from '{FilePath}': {e.Message}", e);
            }
        }
    }

    /// <summary>The stored value when the key holds one of the asked type (null stands for SQL NULL).</summary>
    private bool Read(string key, string type, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value = null;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            try
            {
                select.Parameters[0].Value = key;
                using var reader = select.ExecuteReader();
                if (!reader.Read() || reader.IsDBNull(0) || reader.GetString(0) != type) return false;
                value = reader.IsDBNull(1) ? null : reader.GetValue(1);
                return true;
            }
            catch (SqliteException e)
            {
                log.Write($"Preferences: key '{key}' couldn't be read from '{FilePath}': {e.Message}");
                return false;
            }
        }
    }

    private void Write(string key, string type, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            try
            {
                upsert.Parameters[0].Value = key;
                upsert.Parameters[1].Value = type;
                upsert.Parameters[2].Value = value;
                // Autocommit: the statement is its own transaction, synced to disk before it returns.
                upsert.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                // Thrown rather than logged: a caller must never take an unsaved value for a saved one.
                throw new IOException($"Preference '{key}' couldn't be saved to '{FilePath}': {e.Message}", e);
            }
        }
    }

    private SqliteCommand KeyCommand(string sql)
    {
        var c = connection.CreateCommand();
        c.CommandText = sql;
        c.Parameters.Add("$key", SqliteType.Text);
        return c;
    }

    // ---- Opening --------------------------------------------------------------------------------------

    private SqliteConnection OpenStore()
    {
        string problem;
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (folder is not null) Directory.CreateDirectory(folder);
            return OpenFile();
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            problem = e.Message;
            if (e is SqliteException se && IsPassing(se))
            {
                // The file may be perfectly good, only busy or out of room: leave it where it is.
                return OpenInMemory(problem);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return OpenInMemory(e.Message);
        }

        if (!TryMoveAside(out var aside, out var moveError))
        {
            log.Write($"Preferences file '{FilePath}' can't be used ({problem}) and couldn't be moved aside ({moveError}); it is left untouched.");
            return OpenInMemory(problem);
        }
        MovedAsideTo = aside;
        log.Write($"Preferences file '{FilePath}' can't be used ({problem}); it was kept as '{aside}' and a fresh store was started.");
        try
        {
            return OpenFile();
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return OpenInMemory(e.Message);
        }
    }

    private static bool IsPassing(SqliteException e) => e.SqliteErrorCode switch
    {
        5 or 6 => true, // busy, locked: another process holds it
        7 or 9 => true, // out of memory, interrupted
        13 => true, // the disk is full
        _ => false,
    };

    private SqliteConnection OpenFile()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pool: closing really closes the file, so it can be moved aside or reopened at once.
            Pooling = false,
        };
        var c = new SqliteConnection(builder.ToString());
        try
        {
            c.Open();
            // Checked before anything is written, so that a file found unusable is kept aside as it was.
            CheckIntegrity(c);
            bool fresh = CheckSchema(c);
            var mode = Scalar(c, "PRAGMA journal_mode = WAL") as string ?? "";
            Execute(c, "PRAGMA synchronous = FULL");
            long synchronous = Scalar(c, "PRAGMA synchronous") is long level ? level : -1;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase) || synchronous != 2)
            {
                log.Write($"Preferences file '{FilePath}' runs with journal mode '{mode}' and synchronous {synchronous} instead of WAL and FULL; writes may not survive a crash.");
            }
            JournalMode = mode;
            Synchronous = synchronous;
            if (fresh)
            {
                Execute(c, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)");
                Execute(c, "PRAGMA user_version = 1");
            }
            IsPersistent = true;
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static void CheckIntegrity(SqliteConnection c)
    {
        using var command = c.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        using var reader = command.ExecuteReader();
        var first = reader.Read() ? reader.GetValue(0) as string : null;
        if (first != "ok") throw new InvalidDataException($"it fails the integrity check: {first ?? "no answer"}");
    }

    /// <summary>True for an empty database that still needs its table; throws for a database of another shape.</summary>
    private static bool CheckSchema(SqliteConnection c)
    {
        var columns = new List<(string Name, bool Key)>();
        using (var command = c.CreateCommand())
        {
            command.CommandText = "SELECT name, pk FROM pragma_table_info('prefs') ORDER BY cid";
            using var reader = command.ExecuteReader();
            while (reader.Read()) columns.Add((reader.GetString(0), reader.GetInt64(1) == 1));
        }
        if (columns.Count == 0)
        {
            var others = Scalar(c, "SELECT count(*) FROM sqlite_master WHERE name NOT LIKE 'sqlite_%'");
            if (others is not 0L) throw new InvalidDataException("it is a database without a preferences table");
            return true;
        }
        bool shaped = columns.Count == 3
            && columns[0] == ("key", true) && columns[1] == ("type", false) && columns[2] == ("value", false);
        if (!shaped) throw new InvalidDataException($"its preferences table has the columns ({string.Join(", ", columns.Select(x => x.Name))})");
        return false;
    }

    private SqliteConnection OpenInMemory(string problem)
    {
        log.Write($"Preferences file '{FilePath}' couldn't be opened ({problem}); preferences are kept in memory for this run only.");
        IsPersistent = false;
        var c = new SqliteConnection("Data Source=:memory:");
        c.Open();
        Execute(c, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)");
        return c;
    }

    /// <summary>Renames the file, with its WAL and shared-memory files, to a new name that still opens as a pair.</summary>
    private bool TryMoveAside(out string aside, out string error)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        aside = $"{FilePath}.corrupt-{stamp}";
        for (int n = 2; Exists(aside) || Exists(aside + "-wal"); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside);
            // The WAL goes along: left behind, its frames would be replayed into the fresh file.
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, aside + suffix);
            }
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            upsert.Dispose();
            select.Dispose();
            exists.Dispose();
            delete.Dispose();
            connection.Dispose();
        }
        // Unpooled connections close for real; clearing the pools as well lets go of any other handle on the file.
        SqliteConnection.ClearAllPools();
    }
}
