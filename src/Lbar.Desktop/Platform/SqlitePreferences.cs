using System.Globalization;
using Lbar.Engine.Files;
using Lbar.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Lbar.Desktop.Platform;

/// <summary>
/// The device's preferences: one SQLite file in the data folder, one row per key with the type of its value.
/// Every write is its own transaction in WAL mode with synchronous FULL, so it is on disk when the call
/// returns and a crash at any moment loses nothing that was acknowledged. Deferred writes instead gather
/// in one open transaction that the next commit closes: the next other write (which rides in it), the
/// end of the frame or closing the store. A file that is no store (not a
/// database, failing its integrity check, of another shape) is kept aside under a new name next to it, the
/// log says where, and a fresh store is started. A good file that cannot be written now (busy, read-only,
/// a disk error) is never set aside: it is read as it stands and <see cref="Problem"/> says why nothing is kept.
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
    private readonly SqliteRowReader select;
    private readonly SqliteCommand delete;
    private readonly SqliteCommand begin;
    private readonly SqliteCommand beginRead;
    private readonly SqliteCommand commit;
    private readonly SqliteCommand rollback;
    private int waiting;

    // Reads in a scope of ReadTogether share one read transaction, open while `reading`: SQLite otherwise
    // takes and drops its read locks (system calls on the WAL's index) for every single read, most of a
    // read's cost.
    private int readScopes;
    private bool reading;

    // A store another writer holds when a frame's first deferred value asks for it: the rest of that frame's
    // deferred values are refused at once instead of each waiting out the busy timeout (10 000 objects opening
    // would otherwise wait hours); the next commit, at the frame's end, lets them try again.
    private SqliteException? busyUntilCommit;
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
        select = new SqliteRowReader(connection, "SELECT type, value FROM prefs WHERE key = ?1", IntType, FloatType, TextType);
        delete = KeyCommand("DELETE FROM prefs WHERE key = $key");
        begin = Command("BEGIN IMMEDIATE");
        beginRead = Command("BEGIN");
        commit = Command("COMMIT");
        rollback = Command("ROLLBACK");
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

    /// <summary>
    /// What the player should be told for the whole run when the store is not kept on disk (the file is
    /// read-only, held by another program, a link elsewhere, ...), or null when it is.
    /// </summary>
    public string? Problem { get; private set; }

    /// <summary>How long opening waits for another writer to let go.</summary>
    public const int StartWaitSeconds = 3;

    /// <summary>How long a write waits for another writer before it is refused; the frame waits with it.</summary>
    public const int WriteWaitSeconds = 2;

    // ---- Reading and writing ------------------------------------------------------------------------

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            try
            {
                // The row is kept for a read of the same key that comes next, as it nearly always does: the
                // test and the read then cost one look-up, not two.
                peeked = null;
                ShareRead();
                if (!TryReadRow(key, out var type, out var value)) return false;
                peeked = new Peeked(key, type, value);
                return true;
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

    public bool TryReadText<T>(string key, Utf8TextReader<T> read, out T? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(read);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            try
            {
                // The row HasKey kept serves only the read that comes next, this one.
                var kept = peeked;
                peeked = null;
                if (kept is { } p && p.Key == key) return TextOf(p.Type, p.Value, read, out value);
                ShareRead();
                return select.TryReadText(key, TextType, read, out value);
            }
            catch (SqliteException e)
            {
                log.Write($"Preferences: key '{key}' couldn't be read from '{FilePath}': {e.Message}");
                value = default;
                return false;
            }
        }
    }

    /// <summary>A row already read (by <see cref="HasKey"/>) given to the reader as UTF-8, when it holds a text.</summary>
    private static bool TextOf<T>(string? type, object? stored, Utf8TextReader<T> read, out T? value)
    {
        if (type != TextType || stored is not string text)
        {
            value = default;
            return false;
        }
        value = Utf8Text.Read(text, read);
        return true;
    }

    public void SetInt(string key, int value) => Write(key, IntType, (long)value);

    public void SetFloat(string key, float value) => Write(key, FloatType, float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value) => Write(key, TextType, value ?? "");

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            peeked = null;
            EndSharedRead();
            try
            {
                delete.Parameters[0].Value = key;
                delete.ExecuteNonQuery();
                if (InTransaction) CommitWaiting();
            }
            catch (SqliteException e)
            {
                NoteLostWaiting(e);
                throw new SaveRefusedException(ReasonOf(e), $"Preference '{key}' couldn't be deleted from '{FilePath}': {e.Message}", e);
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
                string? storedType;
                object? stored;
                if (peeked is { } p && p.Key == key)
                {
                    (storedType, stored) = (p.Type, p.Value);
                }
                else
                {
                    ShareRead();
                    if (!TryReadRow(key, out storedType, out stored))
                    {
                        peeked = null;
                        return false;
                    }
                }
                peeked = null;
                if (storedType != type) return false;
                value = stored;
                return true;
            }
            catch (SqliteException e)
            {
                log.Write($"Preferences: key '{key}' couldn't be read from '{FilePath}': {e.Message}");
                return false;
            }
        }
    }

    /// <summary>The key's row: its type (null when the row has none) and its value (null for SQL NULL).</summary>
    private bool TryReadRow(string key, out string? type, out object? value) => select.TryRead(key, out type, out value);

    /// <summary>The row that <see cref="HasKey"/> found, until the next call on the store.</summary>
    private sealed record Peeked(string Key, string? Type, object? Value);

    private Peeked? peeked;

    private void Write(string key, string type, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            peeked = null;
            EndSharedRead();
            try
            {
                Upsert(key, type, value);
                // Outside a transaction the statement is its own, synced to disk before it returns; inside
                // one, the deferred writes before it go to disk with it.
                if (InTransaction) CommitWaiting();
            }
            catch (SqliteException e)
            {
                NoteLostWaiting(e);
                // Thrown rather than logged: a caller must never take an unsaved value for a saved one.
                throw new SaveRefusedException(ReasonOf(e), $"Preference '{key}' couldn't be saved to '{FilePath}': {e.Message}", e);
            }
        }
    }

    public void SetStringDeferred(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            peeked = null;
            EndSharedRead();
            if (busyUntilCommit is { } busy)
            {
                throw new SaveRefusedException(WriteRefusal.InUse,
                    $"Preference '{key}' couldn't be saved to '{FilePath}': {busy.Message} (not tried again until the next frame)", busy);
            }
            bool beginning = !InTransaction;
            try
            {
                // Immediate: the write lock is taken now, so no other writer can slip in between this
                // transaction's reads and its writes and make it fail at commit.
                if (beginning) begin.ExecuteNonQuery();
                Upsert(key, TextType, value ?? "");
                waiting++;
            }
            catch (SqliteException e)
            {
                if (beginning && ReasonOf(e) == WriteRefusal.InUse) busyUntilCommit = e;
                NoteLostWaiting(e);
                throw new SaveRefusedException(ReasonOf(e), $"Preference '{key}' couldn't be saved to '{FilePath}': {e.Message}", e);
            }
        }
    }

    public bool CommitDeferred()
    {
        lock (gate)
        {
            busyUntilCommit = null;
            if (disposed) return true;
            EndSharedRead();
            if (!InTransaction) return true;
            peeked = null;
            try
            {
                CommitWaiting();
                return true;
            }
            catch (SqliteException)
            {
                return false;
            }
        }
    }

    public IDisposable ReadTogether()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            readScopes++;
        }
        return new ReadScope(this);
    }

    private void EndReadScope()
    {
        lock (gate)
        {
            if (readScopes > 0 && --readScopes == 0 && !disposed) EndSharedRead();
        }
    }

    /// <summary>
    /// In a scope, opens the read transaction the scope's reads share, unless one is open or deferred writes
    /// hold one (reads ride in theirs). A read goes on alone when the transaction can't be had.
    /// </summary>
    private void ShareRead()
    {
        if (readScopes == 0 || reading || InTransaction) return;
        try
        {
            beginRead.ExecuteNonQuery();
            reading = true;
        }
        catch (SqliteException)
        {
        }
    }

    /// <summary>Ends the shared read, before anything is written: a write then runs as it would outside a scope.</summary>
    private void EndSharedRead()
    {
        if (!reading) return;
        reading = false;
        try
        {
            commit.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // Nothing was written in it; whatever kept it from ending, it must not stay open.
            if (InTransaction) rollback.ExecuteNonQuery();
        }
    }

    private sealed class ReadScope(SqlitePreferences store) : IDisposable
    {
        private bool ended;

        public void Dispose()
        {
            if (ended) return;
            ended = true;
            store.EndReadScope();
        }
    }

    /// <summary>Closes the open transaction; when the commit fails, nothing of it stays, in the file or in this run.</summary>
    private void CommitWaiting()
    {
        try
        {
            commit.ExecuteNonQuery();
            waiting = 0;
        }
        catch (SqliteException e)
        {
            // Left open, the transaction would reach the disk at a later commit, after its writer was told no.
            if (InTransaction) rollback.ExecuteNonQuery();
            NoteLostWaiting(e);
            throw;
        }
    }

    /// <summary>
    /// After a failed statement, which may have ended the open transaction and the deferred writes in it:
    /// they are worked out again at the next start, so a log line and no notice (a write riding along says
    /// no itself).
    /// </summary>
    private void NoteLostWaiting(SqliteException e)
    {
        if (waiting == 0 || InTransaction) return;
        log.Write($"Preferences: {waiting} deferred values couldn't be saved to '{FilePath}': {e.Message}");
        waiting = 0;
    }

    private void Upsert(string key, string type, object value)
    {
        upsert.Parameters[0].Value = key;
        upsert.Parameters[1].Value = type;
        upsert.Parameters[2].Value = value;
        upsert.ExecuteNonQuery();
    }

    /// <summary>Whether deferred writes wait in an open transaction (SQLite leaves autocommit while one is open).</summary>
    private bool InTransaction => SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0;

    private SqliteCommand KeyCommand(string sql)
    {
        var c = Command(sql);
        c.Parameters.Add("$key", SqliteType.Text);
        return c;
    }

    private SqliteCommand Command(string sql)
    {
        var c = connection.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    // ---- Opening --------------------------------------------------------------------------------------

    private SqliteConnection OpenStore()
    {
        var folder = Path.GetDirectoryName(FilePath);
        try
        {
            if (folder is not null) PrivateFiles.CreateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return OpenInMemory(e.Message, WriteRefusal.NotAllowed);
        }
        if (LinkAmongFiles() is { } link)
        {
            // SQLite would follow it and keep the player's data wherever it points, or make a file there.
            log.Write($"Preferences file '{link}' is a symbolic link to '{new FileInfo(link).LinkTarget}'; it is not followed.");
            Problem = $"Your saved data was not opened: {Path.GetFileName(link)} in the data folder is a link to somewhere else. Nothing you change in this run will be kept.";
            return OpenInMemory("it is a symbolic link", null);
        }

        string problem;
        try
        {
            return OpenFile();
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // The file may be perfectly good and only out of reach for now (busy, read-only, a disk error, a
            // full disk): it is read as it is, never set aside, and nothing is written to it in this run.
            return OpenReadOnly(e);
        }

        if (!TryMoveAside(out var aside, out var moveError))
        {
            log.Write($"Preferences file '{FilePath}' can't be used ({problem}) and couldn't be moved aside ({moveError}); it is left untouched.");
            return OpenInMemory(problem, WriteRefusal.NotAllowed);
        }
        MovedAsideTo = aside;
        log.Write($"Preferences file '{FilePath}' can't be used ({problem}); it was kept as '{aside}' and a fresh store was started.");
        try
        {
            return OpenFile();
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return OpenInMemory(e.Message, ReasonOf(e));
        }
    }

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>The store's file, its WAL or its index when one of them is a symbolic link (dangling ones too).</summary>
    private string? LinkAmongFiles()
    {
        foreach (var file in new[] { FilePath, FilePath + "-wal", FilePath + "-shm" })
        {
            if (new FileInfo(file).LinkTarget is not null) return file;
        }
        return null;
    }

    private SqliteConnection OpenFile()
    {
        // A folder in the file's place is no store, however SQLite words its refusal to open it.
        if (Directory.Exists(FilePath)) throw new InvalidDataException("it is a folder, not a file");
        PrivateFiles.CreateFileIfMissing(FilePath);
        RemoveStaleIndex();
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWrite,
            // No pool: closing really closes the file, so it can be moved aside or reopened at once.
            Pooling = false,
            // Another writer gets this long to let go before the store is read as it stands instead.
            DefaultTimeout = StartWaitSeconds,
        };
        var c = new SqliteConnection(builder.ToString());
        try
        {
            c.Open();
            // Checked before anything is written, so that a file found unusable is kept aside as it was.
            CheckIntegrity(c);
            bool fresh = CheckSchema(c);
            // SQLite quietly opens a file it may not write as read-only; taking the write lock once tells,
            // and also waits out another writer, before the app takes a write for a saved one.
            Execute(c, "BEGIN IMMEDIATE");
            Execute(c, "ROLLBACK");
            if (SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1) throw new SqliteException("the file opened read-only", 8);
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
            PrivateFiles.Restrict(FilePath, FilePath + "-wal", FilePath + "-shm");
            c.DefaultTimeout = WriteWaitSeconds;
            IsPersistent = true;
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// An index file (-shm) left by a run that ended while the store could not be written, and that this
    /// program may not write now, makes SQLite refuse the store. It holds nothing the WAL does not, and is
    /// rebuilt on opening; one that cannot go (an immutable file) leaves the store to be read as it is.
    /// </summary>
    private void RemoveStaleIndex()
    {
        var index = FilePath + "-shm";
        if (!File.Exists(index)) return;
        try
        {
            using (new FileStream(index, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite)) { }
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not writable for this program: no writer of this store can be using it either.
        }
        try
        {
            File.Delete(index);
            log.Write($"Preferences index '{index}' could not be written and was removed; SQLite rebuilds it.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Preferences index '{index}' could not be written nor removed: {e.Message}");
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
        var kind = Scalar(c, "SELECT type FROM sqlite_master WHERE name = 'prefs'") as string;
        if (kind is not null && kind != "table") throw new InvalidDataException($"its preferences table is a {kind}, not a table");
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

    /// <summary>
    /// The store as it stands on disk, copied into memory: the player sees everything saved so far, and
    /// what changes in this run stays in memory, as the window says.
    /// </summary>
    private SqliteConnection OpenReadOnly(Exception cause)
    {
        var reason = ReasonOf(cause);
        if (!File.Exists(FilePath)) return OpenInMemory(cause.Message, reason);
        log.Write($"Preferences file '{FilePath}' can't be written now ({cause.Message}); it is read as it is, and this run's changes are kept in memory only.");
        IsPersistent = false;
        Problem ??= ReadOnlyProblem(reason);
        var memory = NewMemoryStore();
        try
        {
            int rows = CopyRows(memory, FilePath);
            log.Write($"Preferences file '{FilePath}' read: {rows} values.");
            return memory;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // SQLite reads a WAL store only where it can keep its index; a copy elsewhere needs no such thing.
            log.Write($"Preferences file '{FilePath}' couldn't be read in place ({e.Message}); reading a copy.");
        }
        var copy = Path.Combine(Path.GetTempPath(), $"lbar-prefs-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            PrivateFiles.CreateFolder(copy);
            var file = Path.Combine(copy, "prefs.db");
            File.Copy(FilePath, file);
            if (File.Exists(FilePath + "-wal")) File.Copy(FilePath + "-wal", file + "-wal");
            int rows = CopyRows(memory, file);
            log.Write($"Preferences file '{FilePath}' read from a copy: {rows} values.");
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log.Write($"Preferences file '{FilePath}' couldn't be read at all: {e.Message}");
            Problem = $"Your saved data could not be read ({reason}). Nothing you change in this run will be kept.";
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try
            {
                if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write($"The temporary copy '{copy}' couldn't be removed: {e.Message}");
            }
        }
        return memory;
    }

    /// <summary>Copies every row of the store file into the in-memory table; how many.</summary>
    private static int CopyRows(SqliteConnection memory, string file)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = StartWaitSeconds };
        using var source = new SqliteConnection(builder.ToString());
        source.Open();
        CheckSchema(source);
        using var read = source.CreateCommand();
        read.CommandText = "SELECT key, type, value FROM prefs";
        using var reader = read.ExecuteReader();
        using var transaction = memory.BeginTransaction();
        using var insert = memory.CreateCommand();
        insert.CommandText = "INSERT OR REPLACE INTO prefs (key, type, value) VALUES ($key, $type, $value)";
        var key = insert.Parameters.Add("$key", SqliteType.Text);
        var type = insert.Parameters.Add("$type", SqliteType.Text);
        var value = insert.Parameters.Add("$value", SqliteType.Blob);
        int rows = 0;
        while (reader.Read())
        {
            key.Value = reader.GetValue(0);
            type.Value = reader.GetValue(1);
            value.Value = reader.GetValue(2);
            insert.ExecuteNonQuery();
            rows++;
        }
        transaction.Commit();
        return rows;
    }

    /// <param name="reason">Why nothing is kept, in the player's words, for the window; null when <see cref="Problem"/> is set already.</param>
    private SqliteConnection OpenInMemory(string problem, string? reason)
    {
        log.Write($"Preferences file '{FilePath}' couldn't be opened ({problem}); preferences are kept in memory for this run only.");
        IsPersistent = false;
        if (reason is not null) Problem ??= ReadOnlyProblem(reason);
        return NewMemoryStore();
    }

    private static string ReadOnlyProblem(string reason) => $"Your saved data is shown read-only ({reason}). Nothing you change in this run will be kept.";

    private static SqliteConnection NewMemoryStore()
    {
        var c = new SqliteConnection("Data Source=:memory:");
        c.Open();
        Execute(c, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)");
        return c;
    }

    /// <summary>The player's words for why the store can't be written.</summary>
    private string ReasonOf(Exception e)
    {
        if (e is not SqliteException se) return WriteRefusal.Reason(e);
        // SQLite words a file it may not write as a failed write or a file it can't open; the file itself tells.
        if ((se.SqliteErrorCode & 0xFF) is 8 or 10 or 14 && MayNotWrite()) return WriteRefusal.ReadOnly;
        // A disk with no room left for the index fails as an I/O error rather than as a full disk.
        if ((se.SqliteErrorCode & 0xFF) == 10 && NoRoomLeft()) return WriteRefusal.DiskFull;
        return ReasonOf(se.SqliteErrorCode);
    }

    private bool NoRoomLeft()
    {
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            return folder is not null && new DriveInfo(folder).AvailableFreeSpace < MinimumRoom;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Less room than a few pages of the store and its index counts as none.</summary>
    private const long MinimumRoom = 64 * 1024;

    /// <summary>Whether the store's file, its WAL or its folder refuses writing outright (read-only, immutable, not ours).</summary>
    private bool MayNotWrite()
    {
        foreach (var file in new[] { FilePath, FilePath + "-wal" })
        {
            if (!File.Exists(file)) continue;
            try
            {
                using (new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
            }
            catch (Exception e) when (IsNoWriting(e))
            {
                return true;
            }
            catch (IOException)
            {
                // Some other trouble than a ban on writing.
            }
        }
        var probe = $"{FilePath}.probe-{Environment.ProcessId}";
        try
        {
            using (new FileStream(probe, PrivateFiles.NewFile())) { }
            File.Delete(probe);
        }
        catch (Exception e) when (IsNoWriting(e))
        {
            return true;
        }
        catch (IOException)
        {
            // A full disk may refuse even an empty file; that is not a ban on writing.
        }
        return false;
    }

    private static bool IsNoWriting(Exception e) => e is UnauthorizedAccessException || (e is IOException && e.HResult == ReadOnlyFileSystem);

    private const int ReadOnlyFileSystem = 30; // EROFS

    private static string ReasonOf(int code) => (code & 0xFF) switch
    {
        5 or 6 => WriteRefusal.InUse, // busy, locked
        8 => WriteRefusal.ReadOnly,
        10 => WriteRefusal.DiskError,
        13 => WriteRefusal.DiskFull,
        3 or 14 or 23 => WriteRefusal.NotAllowed, // permission, can't open, not authorised
        _ => WriteRefusal.Other,
    };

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
        // Closing is a commit too: what the last frame deferred is kept.
        CommitDeferred();
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            upsert.Dispose();
            select.Dispose();
            delete.Dispose();
            begin.Dispose();
            beginRead.Dispose();
            commit.Dispose();
            rollback.Dispose();
            connection.Dispose();
        }
        // Unpooled connections close for real; clearing the pools as well lets go of any other handle on the file.
        SqliteConnection.ClearAllPools();
    }
}
