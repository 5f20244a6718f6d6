using System.Diagnostics;
using System.Text;
using Lbar.Engine.Platform;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lbar.Desktop.Platform;

/// <summary>
/// Reads one row of the preferences table by its key through a statement prepared once and run on SQLite
/// itself. A scene opening reads a record for each of thousands of anchored objects, and a read through
/// a command and its data reader adds to each look-up a reader, its parameters bound by name, a busy timer
/// and the reset on closing; this keeps only the look-up, and can hand a text over as the bytes SQLite
/// keeps (<see cref="TryReadText"/>) instead of a string made of them. What it reads comes back as
/// a command's reader gives it: an integer as long, a real as double, a text as string, a blob as bytes,
/// NULL as null. It waits out a store another connection holds as a command would, up to its timeout.
/// Not safe for use from two threads at once: its owner serialises calls.
/// </summary>
internal sealed class SqliteRowReader : IDisposable
{
    private const int Busy = 5;
    private const int Locked = 6;
    private const int Row = 100;
    private const int Done = 101;

    private readonly SqliteConnection connection;
    private readonly sqlite3_stmt statement;
    private readonly string[] knownTypes;
    private readonly byte[][] knownTypeBytes;
    private byte[] keyBytes = new byte[256];
    private bool disposed;

    /// <param name="connection">An open connection to a store with the table named in <paramref name="sql"/>.</param>
    /// <param name="sql">A query of two columns, the type and the value, with the key as its one parameter.</param>
    /// <param name="knownTypes">Type names read often: each is given back as this very string, not a new one (and only these can be asked for by <see cref="TryReadText"/>).</param>
    public SqliteRowReader(SqliteConnection connection, string sql, params string[] knownTypes)
    {
        this.connection = connection;
        this.knownTypes = knownTypes;
        knownTypeBytes = [.. knownTypes.Select(Encoding.UTF8.GetBytes)];
        int rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out var prepared);
        if (rc != 0)
        {
            prepared?.Dispose();
            SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        }
        statement = prepared ?? throw new SqliteException($"the query \"{sql}\" could not be prepared", rc);
    }

    /// <summary>The key's row: its type (null when it has none) and its value; false when there is no such row.</summary>
    /// <exception cref="SqliteException">SQLite refused the read (a disk error, a store held past the timeout, ...).</exception>
    public bool TryRead(string key, out string? type, out object? value)
    {
        try
        {
            if (!Seek(key))
            {
                type = null;
                value = null;
                return false;
            }
            type = raw.sqlite3_column_type(statement, 0) == raw.SQLITE_NULL ? null : TypeName(raw.sqlite3_column_blob(statement, 0));
            value = raw.sqlite3_column_type(statement, 1) switch
            {
                raw.SQLITE_INTEGER => raw.sqlite3_column_int64(statement, 1),
                raw.SQLITE_FLOAT => raw.sqlite3_column_double(statement, 1),
                raw.SQLITE_TEXT => Encoding.UTF8.GetString(raw.sqlite3_column_blob(statement, 1)),
                raw.SQLITE_BLOB => raw.sqlite3_column_blob(statement, 1).ToArray(),
                _ => null,
            };
            return true;
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>
    /// Hands the value of the key's row to <paramref name="read"/> as the bytes SQLite keeps, when the row is
    /// of this type and its value is a text; false, reading nothing, otherwise.
    /// </summary>
    /// <exception cref="SqliteException">SQLite refused the read.</exception>
    public bool TryReadText<T>(string key, string type, Utf8TextReader<T> read, out T? value)
    {
        try
        {
            if (Seek(key)
                && raw.sqlite3_column_type(statement, 0) != raw.SQLITE_NULL
                && ReferenceEquals(TypeName(raw.sqlite3_column_blob(statement, 0)), type)
                && raw.sqlite3_column_type(statement, 1) == raw.SQLITE_TEXT)
            {
                value = read(raw.sqlite3_column_blob(statement, 1));
                return true;
            }
            value = default;
            return false;
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>Runs the query for the key: true standing on its row, false when there is none.</summary>
    private bool Seek(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int length = Encoding.UTF8.GetMaxByteCount(key.Length);
        if (length > keyBytes.Length) keyBytes = new byte[Math.Max(length, keyBytes.Length * 2)];
        int used = Encoding.UTF8.GetBytes(key, keyBytes);
        Check(raw.sqlite3_bind_text(statement, 1, keyBytes.AsSpan(0, used)));
        int rc = Step();
        if (rc == Done) return false;
        if (rc != Row) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        return true;
    }

    /// <summary>Reset at once after every read: a statement left stepping would hold a read of the store open.</summary>
    private void Reset()
    {
        _ = raw.sqlite3_reset(statement);
        _ = raw.sqlite3_clear_bindings(statement);
    }

    /// <summary>One step, tried again while another connection holds the store, until the connection's command timeout.</summary>
    private int Step()
    {
        long start = Stopwatch.GetTimestamp();
        var limit = TimeSpan.FromSeconds(connection.DefaultTimeout);
        while (true)
        {
            int rc = raw.sqlite3_step(statement);
            if ((rc & 0xFF) is not (Busy or Locked)) return rc;
            if (Stopwatch.GetElapsedTime(start) >= limit) return rc;
            _ = raw.sqlite3_reset(statement);
            Thread.Sleep(1);
        }
    }

    private string TypeName(ReadOnlySpan<byte> bytes)
    {
        for (int i = 0; i < knownTypeBytes.Length; i++)
        {
            if (bytes.SequenceEqual(knownTypeBytes[i])) return knownTypes[i];
        }
        return Encoding.UTF8.GetString(bytes);
    }

    private void Check(int rc)
    {
        if (rc != 0) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        statement.Dispose();
    }
}
