/*
 * Runs SqlitePreferences against database files on disk and checks its answers, what reaches the
 * file, and what it logs. Cases usually write through a store from Open, then judge the result
 * either by opening the same path again or through a separate SQLite connection, which sees only
 * committed data. KeysInFile and OtherWrites play that outside program, while MakeUnusable and Sql
 * prepare files the store must refuse. The order of closing matters: a store or connection has to
 * be disposed before its file is moved, compared byte for byte or reopened as a later run would
 * find it.
 */
using Lbar.Core;
using Lbar.Desktop.Platform;
using Lbar.Engine.Headless;
using Lbar.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Lbar.Desktop.Tests.Platform;

/// <summary>
/// xUnit builds a new instance for each test case, so every theory row starts with its own folder
/// and log, and Dispose runs after each one.
/// </summary>
public sealed class SqlitePreferencesTests : IDisposable
{
    private readonly TempFolder folder = new("prefs");
    private readonly CapturedLog log = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// SQLite keeps its write-ahead log beside the database under this path plus "-wal", which is
    /// how tests tell whether the store is really closed.
    /// </summary>
    private string PrefsPath => folder.File("prefs.db");

    /// <summary>
    /// The caller owns the store and must dispose it. Calling this again after disposal stands for
    /// a later run of the program on the same file.
    /// </summary>
    private SqlitePreferences Open() => new(PrefsPath, log);

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Ints_come_back_as_written(int value)
    {
        using var prefs = Open();
        prefs.SetInt("n", value);
        Assert.Equal(value, prefs.GetInt("n"));
    }

    /// <summary>
    /// Assert.Equal compares floats by Equals, under which NaN equals NaN, so the last row is a
    /// real check. SQLite turns a NaN bound as a number into NULL, so a store that bound its floats
    /// directly would fail there.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(-1e-7f)]
    [InlineData(7.93f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void Floats_come_back_as_written(float value)
    {
        using var prefs = Open();
        prefs.SetFloat("f", value);
        Assert.Equal(value, prefs.GetFloat("f"));
    }

    /// <summary>
    /// Each row aims at a different way to lose text: empty taken for absent, quotes inside JSON,
    /// characters outside ASCII, a value spliced into the SQL, and text cut short at an embedded
    /// NUL.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"lat\":-38.16566,\"lon\":145.13239}")]
    [InlineData("Grüße, 東京 🌏")]
    [InlineData("'); DROP TABLE prefs; --")]
    [InlineData("line one\nline two\0after a nul")]
    public void Texts_come_back_as_written(string value)
    {
        using var prefs = Open();
        // The key carries quotes too, so it must reach SQLite as data just as the value does.
        prefs.SetString("key with spaces / and 'quotes'", value);
        Assert.Equal(value, prefs.GetString("key with spaces / and 'quotes'"));
        // A further write and read prove the table is still there and usable after the DROP TABLE
        // text.
        prefs.SetInt("after", 1);
        Assert.Equal(1, prefs.GetInt("after"));
    }

    [Fact]
    public void An_absent_key_reads_the_default()
    {
        using var prefs = Open();
        Assert.False(prefs.HasKey("nothing"));
        Assert.Equal(0, prefs.GetInt("nothing"));
        Assert.Equal(0f, prefs.GetFloat("nothing"));
        Assert.Equal("", prefs.GetString("nothing"));
        Assert.Equal(7, prefs.GetInt("nothing", 7));
        Assert.Equal("fallback", prefs.GetString("nothing", "fallback"));
    }

    /// <summary>
    /// A key holds one value with one type, and reads never convert: the integer 5 reads as 0f and
    /// "", and the text "5" reads as 0. Writing with another setter replaces the type along with
    /// the value.
    /// </summary>
    [Fact]
    public void A_key_holding_another_type_reads_the_default_until_it_is_overwritten()
    {
        using var prefs = Open();
        prefs.SetInt("k", 5);
        Assert.True(prefs.HasKey("k"));
        Assert.Equal(0f, prefs.GetFloat("k"));
        Assert.Equal("", prefs.GetString("k"));

        prefs.SetString("k", "5");
        Assert.Equal(0, prefs.GetInt("k"));
        Assert.Equal("5", prefs.GetString("k"));

        prefs.SetFloat("k", 2.5f);
        Assert.Equal("", prefs.GetString("k"));
        Assert.Equal(2.5f, prefs.GetFloat("k"));
    }

    [Fact]
    public void A_deleted_key_is_gone()
    {
        using var prefs = Open();
        prefs.SetString("gone", "x");
        prefs.SetString("kept", "y");
        prefs.DeleteKey("gone");
        // Deleting a key that does not exist must pass quietly.
        prefs.DeleteKey("never there");
        Assert.False(prefs.HasKey("gone"));
        Assert.Equal("", prefs.GetString("gone"));
        Assert.Equal("y", prefs.GetString("kept"));
    }

    [Fact]
    public void Values_persist_across_reopening_and_the_file_is_released_on_dispose()
    {
        // The block form of using closes the store before the file checks below; a using
        // declaration would keep it open to the end of the test.
        using (var prefs = Open())
        {
            Assert.Equal("wal", prefs.JournalMode);
            // In SQLite's numbering 2 is FULL, which in WAL mode syncs the log at each commit, so
            // a committed write survives a power cut.
            Assert.Equal(2, prefs.Synchronous);
            prefs.SetInt("GameMarkersVersion", 3);
            prefs.SetFloat("declination", 7.93f);
            // 20,000 characters do not fit in one 4096-byte page, so this value has to spread over
            // several.
            prefs.SetString("GameMarkersState", new string('m', 20_000));
            // Deleting and writing again must leave the new value: the reopened store has to read
            // 4, neither 3 nor the default.
            prefs.DeleteKey("GameMarkersVersion");
            prefs.SetInt("GameMarkersVersion", 4);
            Assert.True(File.Exists(PrefsPath + "-wal"));
        }
        // Closed for real: the last connection folded the log into the file and removed it.
        Assert.False(File.Exists(PrefsPath + "-wal"));
        // Where the system locks open files, as Windows does, this rename fails if any handle is
        // left on the database.
        File.Move(PrefsPath, PrefsPath + ".moved");
        File.Move(PrefsPath + ".moved", PrefsPath);

        using var reopened = Open();
        Assert.Equal(4, reopened.GetInt("GameMarkersVersion"));
        Assert.Equal(7.93f, reopened.GetFloat("declination"));
        Assert.Equal(20_000, reopened.GetString("GameMarkersState").Length);
        Assert.Null(reopened.MovedAsideTo);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each row is one event that must commit the waiting values. Until then they sit in the
    /// store's open transaction, readable through the store but invisible to other connections.
    /// </summary>
    [Theory]
    [InlineData("the end of the frame")]
    [InlineData("an ordinary write")]
    [InlineData("a deleted key")]
    [InlineData("closing the store")]
    public void Deferred_writes_read_back_at_once_and_reach_the_file_together_at_the_next_commit(string commit)
    {
        // No using here, because one row disposes the store halfway. The finally block then
        // disposes it a second time, so Dispose must bear being repeated.
        var prefs = Open();
        try
        {
            prefs.SetString("saved", "before");
            prefs.SetStringDeferred("a_initDefaultParams", "{\"a\":1}");
            prefs.SetStringDeferred("b_initDefaultParams", "{\"b\":2}");
            // The same key deferred twice before a commit: the later value, 3, must win both at
            // once and after reopening.
            prefs.SetStringDeferred("a_initDefaultParams", "{\"a\":3}");
            Assert.True(prefs.HasKey("b_initDefaultParams"));
            Assert.Equal("{\"a\":3}", prefs.GetString("a_initDefaultParams"));
            // Only the ordinary write has been committed; the two deferred keys must not show from
            // outside yet.
            Assert.Equal(["saved"], KeysInFile());

            switch (commit)
            {
                case "the end of the frame":
                    Assert.True(prefs.CommitDeferred());
                    break;
                case "an ordinary write":
                    prefs.SetInt("n", 1);
                    break;
                case "a deleted key":
                    prefs.DeleteKey("saved");
                    break;
                default:
                    prefs.Dispose();
                    break;
            }
            // Listed in key order to match KeysInFile. "n" exists only in the row that writes it,
            // and "saved" is missing only in the row that deletes it.
            var expected = new List<string> { "a_initDefaultParams", "b_initDefaultParams", "n", "saved" };
            if (commit != "an ordinary write") expected.Remove("n");
            if (commit == "a deleted key") expected.Remove("saved");
            Assert.Equal(expected, KeysInFile());
            // With nothing waiting the commit still reports success, even on the store that the
            // last row has already disposed.
            Assert.True(prefs.CommitDeferred(), "nothing left to commit");
        }
        finally
        {
            prefs.Dispose();
        }
        using var reopened = Open();
        Assert.Equal("{\"a\":3}", reopened.GetString("a_initDefaultParams"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// A trigger refuses one key: ABORT ends only the refused statement, ROLLBACK the whole open
    /// transaction. Either way the refused write is not kept, and never reaches the disk with a later commit.
    /// </summary>
    [Theory]
    [InlineData("ABORT", "an ordinary write", true)]
    [InlineData("ABORT", "a deferred write", true)]
    [InlineData("ROLLBACK", "an ordinary write", false)]
    [InlineData("ROLLBACK", "a deferred write", false)]
    public void A_refused_write_among_deferred_ones_keeps_them_only_when_their_transaction_lives(string raise, string refused, bool deferredKept)
    {
        // Opening the store once creates the prefs table, which must exist before a trigger can be
        // put on it.
        using (var first = Open()) first.SetString("saved", "before");
        using (var c = new SqliteConnection($"Data Source={PrefsPath};Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            // The trigger stops any insert of the key 'refused' and lets others through. The raise
            // kind is a keyword of the SQL grammar, so it is placed in the text and cannot be a
            // parameter.
            command.CommandText = $"CREATE TRIGGER no_refused BEFORE INSERT ON prefs WHEN NEW.key = 'refused' BEGIN SELECT RAISE({raise}, 'no'); END;";
            command.ExecuteNonQuery();
        }
        using (var prefs = Open())
        {
            prefs.SetStringDeferred("waiting", "w");
            // Both kinds of write must report the refusal at the call itself; a deferred write may
            // not put it off until the commit.
            Assert.Throws<SaveRefusedException>(() =>
            {
                if (refused == "an ordinary write") prefs.SetInt("refused", 1);
                else prefs.SetStringDeferred("refused", "r");
            });
            Assert.False(prefs.HasKey("refused"));
            // After ABORT the transaction is still open and holds "waiting". After ROLLBACK SQLite
            // has dropped the transaction, and "waiting" with it.
            Assert.Equal(deferredKept, prefs.HasKey("waiting"));
            // Succeeds in both cases, so a transaction that SQLite has already ended must not make
            // the commit fail.
            Assert.True(prefs.CommitDeferred());
            Assert.Equal(deferredKept ? ["saved", "waiting"] : ["saved"], KeysInFile());
            // The store goes on taking writes.
            prefs.SetStringDeferred("later", "l");
            // This ordinary write also commits "later", so both keys are expected in the file.
            prefs.SetInt("n", 2);
        }
        Assert.Equal(deferredKept ? ["later", "n", "saved", "waiting"] : ["later", "n", "saved"], KeysInFile());
        // The single lost value is "waiting". The refused one is not counted in the log line,
        // since its caller already got the exception.
        if (deferredKept) Assert.Empty(log.Lines);
        else Assert.Contains("1 deferred values couldn't be saved", Assert.Single(log.Lines));
    }

    /// <summary>The keys committed to the file, as another connection sees them.</summary>
    /// <summary>
    /// Reads in a scope share one view of the file: another program's write made after the first of them is
    /// seen once the scope ends, the store's own writes at once, and nothing is left holding the file after
    /// it (the log can be folded into the file to its end).
    /// </summary>
    [Theory]
    [InlineData("a write")]
    [InlineData("a deferred write")]
    [InlineData("the end of the frame")]
    [InlineData("nothing")]
    public void Reads_read_together_see_one_view_until_the_scope_ends_or_the_store_writes(string during)
    {
        using var prefs = Open();
        prefs.SetString("a", "1");
        prefs.SetString("b", "1");
        // Stays open for the whole test, acting as another program that writes while the store is
        // reading.
        using var other = new SqliteConnection($"Data Source={PrefsPath};Pooling=False");
        other.Open();
        using (var outer = prefs.ReadTogether())
        {
            using (prefs.ReadTogether())
            {
                // This first read fixes the view, so the write on the next line falls after it and
                // must stay hidden.
                Assert.Equal("1", prefs.GetString("a"));
                OtherWrites(other, "b", "2");
                // Nested scopes end with the outermost: the view holds.
                Assert.Equal("1", prefs.GetString("b"));
            }
            Assert.Equal("1", prefs.GetString("b"));
            switch (during)
            {
                case "a write":
                    prefs.SetString("c", "mine");
                    Assert.Equal("mine", prefs.GetString("c"));
                    // The store's own write ends the old view, so the other program's 2 becomes
                    // visible although the scope is still open.
                    Assert.Equal("2", prefs.GetString("b"));
                    break;
                case "a deferred write":
                    prefs.SetStringDeferred("c", "mine");
                    Assert.Equal("mine", prefs.GetString("c"));
                    Assert.Equal("2", prefs.GetString("b"));
                    // The deferred write holds SQLite's only write lock. Without this commit the
                    // other connection's update below would be kept waiting and then fail.
                    Assert.True(prefs.CommitDeferred());
                    break;
                case "the end of the frame":
                    // Nothing is deferred here, yet the commit still ends the shared view, so the
                    // next read sees 2.
                    Assert.True(prefs.CommitDeferred());
                    Assert.Equal("2", prefs.GetString("b"));
                    break;
            }
            OtherWrites(other, "a", "3");
            // Disposed twice here and once more by the using: repeats must neither throw nor end a
            // scope that is not theirs.
            outer.Dispose();
            outer.Dispose();
        }
        Assert.Equal("3", prefs.GetString("a"));
        using var checkpoint = other.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        using var result = checkpoint.ExecuteReader();
        Assert.True(result.Read());
        // The first column is SQLite's busy flag. It would be 1 if the store, still open here, had
        // kept a read view or a write transaction.
        Assert.Equal(0L, result.GetInt64(0));
        Assert.Equal(during is "a write" or "a deferred write" ? ["a", "b", "c"] : ["a", "b"], KeysInFile());
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// An anchored object's record is read from the store's own bytes: the same record as from its text,
    /// whether the row was just looked for or not; bytes that are not UTF-8 (another program's writing) are
    /// read as the text they decode to; a key of another type is stored but holds no record.
    /// </summary>
    [Fact]
    public void A_record_read_from_the_stores_bytes_is_the_one_its_text_gives()
    {
        var written = new LBARObjectParameters("crate 7") { targetLatitude = -38.16566, targetLongitude = 145.13239, scaleY = 2 };
        using (var prefs = Open())
        {
            prefs.SetString("record", written.ToJson());
            // Cut off after the colon, so the text is stored but cannot be parsed.
            prefs.SetString("not json", "{\"uid\":");
            prefs.SetInt("number", 3);
        }
        using (var other = new SqliteConnection($"Data Source={PrefsPath};Pooling=False"))
        {
            other.Open();
            using var insert = other.CreateCommand();
            // SQLite's CAST from blob to text relabels the bytes without checking them, which lets
            // invalid UTF-8 into a text value.
            insert.CommandText = "INSERT INTO prefs VALUES ('not utf-8', 'text', CAST($bytes AS TEXT))";
            // U+FFFF is EF BF BF in UTF-8; swapping each BF for FF gives EF FF FF, which no
            // decoder accepts. The rest is ASCII, so nothing else changes.
            insert.Parameters.AddWithValue("$bytes", "{\"uid\":\"a\uFFFFb\",\"scaleX\":3}"u8.ToArray().Select(b => b == 0xBF ? (byte)0xFF : b).ToArray());
            insert.ExecuteNonQuery();
        }
        using var store = Open();
        // Read once cold and once straight after HasKey has looked the row up, since both ways
        // must lead to the same record.
        foreach (bool lookedFor in (bool[])[false, true])
        {
            if (lookedFor) Assert.True(store.HasKey("record"));
            var record = LBARObjectParameters.FromStore(store, "record", out bool stored);
            Assert.True(stored);
            Assert.Equal(written.ToJson(), record!.ToJson());
        }
        var decoded = LBARObjectParameters.FromStore(store, "not utf-8", out bool decodedStored);
        Assert.True(decodedStored);
        // The expected record takes the long way, through the decoded string, so the direct read
        // must treat bad bytes exactly as GetString does.
        Assert.Equal(LBARObjectParameters.FromJson(store.GetString("not utf-8"))!.ToJson(), decoded!.ToJson());
        Assert.Equal(3, decoded.scaleX);
        // A null record alone does not mean the key is absent: the out flag is true for unreadable
        // text and for a number, and false only for a missing key.
        Assert.Null(LBARObjectParameters.FromStore(store, "not json", out bool badStored));
        Assert.True(badStored);
        Assert.Null(LBARObjectParameters.FromStore(store, "number", out bool numberStored));
        Assert.True(numberStored);
        Assert.Null(LBARObjectParameters.FromStore(store, "absent", out bool absentStored));
        Assert.False(absentStored);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Changes an existing key through the outside connection, committed at once. The key must
    /// already be there, since an update that matches no row fails the assertion.
    /// </summary>
    private static void OtherWrites(SqliteConnection other, string key, string value)
    {
        using var write = other.CreateCommand();
        write.CommandText = "UPDATE prefs SET value = $value WHERE key = $key";
        write.Parameters.AddWithValue("$key", key);
        write.Parameters.AddWithValue("$value", value);
        Assert.Equal(1, write.ExecuteNonQuery());
    }

    /// <summary>
    /// Opens a new connection for each call, so uncommitted values of the store cannot show.
    /// Read-only mode keeps it from creating a missing file, and without pooling no handle outlives
    /// the call. Keys sort by their bytes, so expected lists must be in ordinal order.
    /// </summary>
    private List<string> KeysInFile()
    {
        using var other = new SqliteConnection($"Data Source={PrefsPath};Mode=ReadOnly;Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = "SELECT key FROM prefs ORDER BY key";
        using var reader = command.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read()) keys.Add(reader.GetString(0));
        return keys;
    }

    [Fact]
    public void A_write_is_in_the_file_before_the_call_returns()
    {
        using var prefs = Open();
        prefs.SetString("seen", "from outside");

        // A second connection sees only what has been committed.
        using var other = new SqliteConnection($"Data Source={PrefsPath};Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        // Pins the layout on disk as well: one row per key, its type under the name "text", and
        // the value as plain text.
        command.CommandText = "SELECT type, value FROM prefs WHERE key = 'seen'";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal("text", reader.GetString(0));
        Assert.Equal("from outside", reader.GetString(1));
    }

    /// <summary>
    /// The second argument holds fragments of the logged reason, split at '|'; one match is enough,
    /// as damage can be noticed either on reading or by the integrity check.
    /// </summary>
    [Theory]
    [InlineData("not a database", "file is not a database")]
    [InlineData("failing its integrity check", "malformed|integrity check")]
    [InlineData("a table of another shape", "columns (name, number)")]
    [InlineData("a database of something else", "without a preferences table")]
    [InlineData("a view posing as the table", "its preferences table is a view, not a table")]
    public void An_unusable_file_is_kept_aside_with_its_bytes_and_a_fresh_store_is_used(string kind, string reasons)
    {
        MakeUnusable(kind);
        // Taken before the store opens the file, so any byte changed while examining it would show
        // in the copy kept aside.
        var original = File.ReadAllBytes(PrefsPath);

        using (var prefs = Open())
        {
            var aside = prefs.MovedAsideTo;
            Assert.NotNull(aside);
            Assert.Equal(Path.GetDirectoryName(PrefsPath), Path.GetDirectoryName(aside));
            Assert.StartsWith(PrefsPath + ".corrupt-", aside, StringComparison.Ordinal);
            Assert.Equal(original, File.ReadAllBytes(aside));
            var line = Assert.Single(log.Lines);
            Assert.Contains($"'{PrefsPath}'", line, StringComparison.Ordinal);
            Assert.Contains($"kept as '{aside}'", line, StringComparison.Ordinal);
            Assert.Contains(reasons.Split('|'), r => line.Contains(r, StringComparison.Ordinal));

            Assert.True(prefs.IsPersistent);
            // The table of another shape has a row 'a'; the fresh store must start empty and not
            // carry it over.
            Assert.False(prefs.HasKey("a"));
            prefs.SetString("a", "fresh");
        }

        // Drops the line about the first opening, so the empty log at the end speaks for the
        // second opening alone.
        log.Clear();
        using var reopened = Open();
        Assert.Equal("fresh", reopened.GetString("a"));
        Assert.Null(reopened.MovedAsideTo);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_second_bad_file_is_kept_under_another_name()
    {
        MakeUnusable("not a database");
        string? first;
        using (var prefs = Open()) first = prefs.MovedAsideTo;
        Assert.NotNull(first);
        // Overwrites the fresh store that the first opening left at this path.
        MakeUnusable("not a database");
        // The extra word tells the two bad files apart, so the last check proves which one was
        // kept under the second name.
        File.AppendAllText(PrefsPath, "second");
        using var again = Open();
        Assert.NotNull(again.MovedAsideTo);
        Assert.NotEqual(first, again.MovedAsideTo);
        Assert.True(File.Exists(first));
        Assert.EndsWith("second", File.ReadAllText(again.MovedAsideTo), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_kept_aside()
    {
        // The folder must be moved whole, with its contents, to free the path for a database file.
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "inside.txt"), "keep me");
        using var prefs = Open();
        Assert.NotNull(prefs.MovedAsideTo);
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(prefs.MovedAsideTo, "inside.txt")));
        prefs.SetInt("x", 1);
        Assert.Equal(1, prefs.GetInt("x"));
    }

    [Fact]
    public void An_empty_file_is_taken_as_a_new_store()
    {
        // SQLite itself treats a file of zero bytes as an empty database, so there is nothing to
        // set aside.
        File.WriteAllBytes(PrefsPath, []);
        using var prefs = Open();
        Assert.Null(prefs.MovedAsideTo);
        Assert.True(prefs.IsPersistent);
        prefs.SetInt("x", 1);
        Assert.Equal(1, prefs.GetInt("x"));
    }

    [Fact]
    public void When_no_file_can_be_made_the_store_lives_in_memory_and_says_so()
    {
        var blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        // The parent of this path is an ordinary file, so neither the data folder nor the database
        // can be created there.
        using var prefs = new SqlitePreferences(Path.Combine(blocker, "prefs.db"), log);

        Assert.False(prefs.IsPersistent);
        Assert.Contains(log.Lines, l => l.Contains("kept in memory for this run only", StringComparison.Ordinal));
        prefs.SetString("still", "works");
        Assert.Equal("works", prefs.GetString("still"));
        // The store must not clear the obstacle away to make room for itself.
        Assert.Equal("a file where the data folder should be", File.ReadAllText(blocker));
    }

    /// <summary>
    /// Leaves a file of the given kind at PrefsPath, closed and ready to be opened. A kind it does
    /// not know writes nothing.
    /// </summary>
    private void MakeUnusable(string kind)
    {
        switch (kind)
        {
            case "not a database":
                File.WriteAllText(PrefsPath, "these are someone's notes, not a database\n" + new string('x', 5000));
                return;
            case "a table of another shape":
                Sql("CREATE TABLE prefs (name TEXT, number INTEGER); INSERT INTO prefs VALUES ('a', 1);");
                return;
            case "a view posing as the table":
                // The view has the very column names the store uses, so only its being a view can
                // give it away.
                Sql("CREATE TABLE t (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value); CREATE VIEW prefs AS SELECT key, type, value FROM t;");
                return;
            case "a database of something else":
                Sql("CREATE TABLE notes (body TEXT); INSERT INTO notes VALUES ('hello');");
                return;
            case "failing its integrity check":
                // 300 rows of 200 characters come to at least 60,000 bytes, well past the stretch
                // overwritten below, so the damage lands inside the database and does not lengthen
                // it.
                Sql("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value);"
                    + string.Concat(Enumerable.Range(0, 300).Select(i => $"INSERT INTO prefs VALUES ('k{i}', 'text', '{new string('v', 200)}');")));
                // Scribble over a page in the middle of the table: the file still opens, its contents don't hold.
                using (var f = new FileStream(PrefsPath, FileMode.Open, FileAccess.ReadWrite))
                {
                    // 4096 × 4 is byte 16,384, the start of the fifth page at SQLite's default
                    // page size. The first page, with the file header and the schema, stays whole,
                    // so opening still works.
                    f.Position = 4096 * 4;
                    f.Write(Enumerable.Repeat((byte)0xA5, 600).ToArray());
                }
                return;
        }
    }

    /// <summary>
    /// Runs the script on a connection of its own and closes it fully, since a pooled one would
    /// keep the file open.
    /// </summary>
    private void Sql(string script)
    {
        using (var c = new SqliteConnection($"Data Source={PrefsPath};Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            command.CommandText = script;
            command.ExecuteNonQuery();
        }
        // A leftover log would hold part of the data outside the main file, and comparing that
        // file's bytes alone would then prove too little.
        Assert.False(File.Exists(PrefsPath + "-wal"));
    }
}
