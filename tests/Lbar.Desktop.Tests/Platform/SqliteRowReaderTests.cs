/*
 * Runs SqliteRowReader against real SQLite databases and checks what it gives back for a key.
 * Store opens a connection with a prefs table, Execute fills it, and Reader builds the lookup
 * under test on that same connection. The value tests use in-memory databases; the locking test
 * needs a file in the temporary folder, because two connections must meet on one database.
 */
using Lbar.Desktop.Platform;
using Microsoft.Data.Sqlite;

namespace Lbar.Desktop.Tests.Platform;

public sealed class SqliteRowReaderTests : IDisposable
{
    private readonly TempFolder folder = new("rows");

    public void Dispose()
    {
        // Pools are cleared before the folder goes, since an open pooled handle can stop a file
        // from being deleted on some platforms.
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    private static SqliteConnection Store(string source, int timeoutSeconds = 2)
    {
        // Without pooling, disposing a connection closes its file at once. The default timeout is
        // how many seconds a command waits on a locked database before it throws.
        var c = new SqliteConnection($"Data Source={source};Pooling=False;Default Timeout={timeoutSeconds}");
        c.Open();
        // The value column declares no type, so SQLite converts nothing on insert: 7 stays an
        // integer and x'7b7d' a blob, whatever the type column says.
        Execute(c, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)");
        return c;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static SqliteRowReader Reader(SqliteConnection c) => new(c, "SELECT type, value FROM prefs WHERE key = ?1", "int", "text");

    [Fact]
    public void Each_kind_of_value_comes_back_as_a_readers_would_and_a_missing_key_is_no_row()
    {
        using var c = Store(":memory:");
        // -9007199254740993 is -(2^53 + 1), which a double would round. The text holds a NUL,
        // where a C string would end, and the last key is 609 characters long.
        Execute(c, "INSERT INTO prefs VALUES ('i', 'int', -9007199254740993), ('f', 'float', 0.1), ('t', 'text', 'Grüße ' || char(0) || ' 東京'), "
            + "('e', 'text', ''), ('b', 'blob', x'00ff10'), ('n', 'float', NULL), ('long key " + new string('k', 600) + "', 'odd type', 'v')");
        using var reader = Reader(c);
        using var read = c.CreateCommand();
        read.CommandText = "SELECT key, type, value FROM prefs";
        using var rows = read.ExecuteReader();
        int count = 0;
        while (rows.Read())
        {
            Assert.True(reader.TryRead(rows.GetString(0), out var type, out var value));
            Assert.Equal(rows.GetString(1), type);
            Assert.Equal(rows.IsDBNull(2) ? null : rows.GetValue(2), value);
            count++;
        }
        Assert.Equal(7, count);
        Assert.True(reader.TryRead("t", out var textType, out _));
        // Same, not Equal: the literal is interned, so this passes only if the reader returns the
        // very string passed to its constructor.
        Assert.Same("text", textType);
        Assert.False(reader.TryRead("absent", out var none, out var nothing));
        Assert.Null(none);
        Assert.Null(nothing);
    }

    [Fact]
    public void A_text_of_the_asked_type_is_handed_over_as_its_bytes_and_anything_else_is_not()
    {
        using var c = Store(":memory:");
        Execute(c, "INSERT INTO prefs VALUES ('t', 'text', 'Grüße ' || char(0) || ' 東京'), ('e', 'text', ''), ('i', 'int', 7), "
            + "('blob', 'text', x'7b7d'), ('typed', 'int', 'a text'), ('bad', 'text', CAST(x'7bff7d' AS TEXT))");
        using var reader = Reader(c);
        static byte[] Copy(ReadOnlySpan<byte> bytes) => bytes.ToArray();
        Assert.True(reader.TryReadText("t", "text", Copy, out var text));
        Assert.Equal("Grüße \0 東京"u8.ToArray(), text);
        Assert.True(reader.TryReadText("e", "text", Copy, out var empty));
        Assert.Empty(empty!);
        // SQLite keeps the bytes it was given, whether or not they are UTF-8.
        Assert.True(reader.TryReadText("bad", "text", Copy, out var bad));
        Assert.Equal(new byte[] { 0x7b, 0xff, 0x7d }, bad);
        // Both the type column and the stored value must be text: 'blob' fails on its value,
        // 'typed' on its type, 'i' on both, and 'absent' has no row.
        foreach (var key in (string[])["i", "blob", "typed", "absent"])
        {
            Assert.False(reader.TryReadText(key, "text", Copy, out var none), key);
            Assert.Null(none);
        }
        // The statement was reset after each: an ordinary read still works.
        Assert.True(reader.TryRead("i", out _, out var seven));
        Assert.Equal(7L, seven);
    }

    [Fact]
    public async Task A_read_waits_for_a_store_another_connection_holds_and_gives_up_after_the_timeout()
    {
        // Readers are held out only outside WAL: another connection writing under the rollback journal.
        var path = folder.File("rollback.db");
        using var c = Store(path, timeoutSeconds: 1);
        Execute(c, "PRAGMA journal_mode = DELETE");
        Execute(c, "INSERT INTO prefs VALUES ('k', 'text', 'before')");
        using var reader = Reader(c);
        using var holder = Store(path);
        Execute(holder, "BEGIN EXCLUSIVE");
        Execute(holder, "UPDATE prefs SET value = 'after' WHERE key = 'k'");

        var refused = Assert.Throws<SqliteException>(() => reader.TryRead("k", out _, out _));
        // 5 is SQLITE_BUSY: the one-second timeout ran out while the holder kept its exclusive
        // lock.
        Assert.Equal(5, refused.SqliteErrorCode);

        // The commit comes after 200 ms, well inside the reader's one second, so the read below
        // has to wait and then sees the new value.
        var release = Task.Run(async () =>
        {
            await Task.Delay(200);
            Execute(holder, "COMMIT");
        });
        Assert.True(reader.TryRead("k", out _, out var value));
        Assert.Equal("after", value);
        await release;
    }
}
