using Lbar.Desktop.Platform;
using Lbar.Engine.Headless;
using Lbar.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Lbar.Desktop.Tests.Platform;

/// <summary>
/// The store on a disk that says no, for real: a writer lock held by another connection, a trigger that
/// raises, a full tmpfs, immutable files, a read-only bind mount, a leftover index nobody may write. A
/// refused write says why and changes nothing; a store that can't be written at start is read as it is
/// and never set aside.
/// </summary>
public sealed class SqlitePreferencesRefusalTests : IDisposable
{
    private readonly TempFolder folder = new("refuse");
    private readonly CapturedLog log = new();
    private readonly List<IDisposable> conditions = [];

    public SqlitePreferencesRefusalTests()
    {
        Data = folder.File("data");
        Directory.CreateDirectory(Data);
    }

    private string Data { get; }

    private string PrefsPath => Path.Combine(Data, "preferences.sqlite");

    public void Dispose()
    {
        // Lifted in reverse: an immutable file on a tmpfs goes before the tmpfs.
        for (int i = conditions.Count - 1; i >= 0; i--) conditions[i].Dispose();
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    private static bool NeedsRoot(string condition) => condition is not ("a raising trigger" or "a writer lock");

    public static TheoryData<string, string> MidRun => new()
    {
        { "a raising trigger", WriteRefusal.Other },
        { "a writer lock", WriteRefusal.InUse },
        { "a full disk", WriteRefusal.DiskFull },
        { "immutable store files", WriteRefusal.ReadOnly },
    };

    [SkippableTheory]
    [MemberData(nameof(MidRun))]
    public void A_write_the_device_refuses_says_why_and_leaves_what_was_saved(string condition, string reason)
    {
        Skip.If(NeedsRoot(condition) && HostileDisk.WhyNot is not null, HostileDisk.WhyNot);
        if (condition == "a full disk") conditions.Add(HostileDisk.Tmpfs(Data, "256k"));
        using (var prefs = new SqlitePreferences(PrefsPath, log))
        {
            prefs.SetString("progress", "before");
            prefs.SetInt("other", 1);
            using (Make(condition))
            {
                var refused = Assert.Throws<SaveRefusedException>(() => prefs.SetString("progress", "after " + new string('x', 8000)));
                Assert.Equal(reason, refused.Reason);
                Assert.Equal(reason, Assert.Throws<SaveRefusedException>(() => prefs.DeleteKey("other")).Reason);
                Assert.Equal("before", prefs.GetString("progress"));
                Assert.Equal(1, prefs.GetInt("other"));
            }
            // Lifted, the same store takes writes again.
            prefs.SetString("progress", "after");
        }
        using var reopened = new SqlitePreferences(PrefsPath, log);
        Assert.True(reopened.IsPersistent);
        Assert.Equal("after", reopened.GetString("progress"));
        Assert.Equal(1, reopened.GetInt("other"));
    }

    /// <summary>
    /// A frame's deferred writes that the disk has no room to commit go as one: the commit says no and
    /// logs it, none of them stays (read back or in the file), and what was saved before them is intact.
    /// </summary>
    [SkippableFact]
    public void Deferred_writes_the_full_disk_refuses_at_their_commit_are_gone_together_and_the_saved_ones_stay()
    {
        Skip.If(HostileDisk.WhyNot is not null, HostileDisk.WhyNot);
        conditions.Add(HostileDisk.Tmpfs(Data, "512k"));
        using (var prefs = new SqlitePreferences(PrefsPath, log))
        {
            prefs.SetString("progress", "before");
            var record = new string('r', 2000);
            for (int i = 0; i < 40; i++) prefs.SetStringDeferred($"object{i}_initDefaultParams", record + i);
            using (Make("a full disk"))
            {
                Assert.False(prefs.CommitDeferred());
                Assert.Contains(log.Lines, l => l.Contains("40 deferred values couldn't be saved", StringComparison.Ordinal));
                Assert.False(prefs.HasKey("object0_initDefaultParams"));
                Assert.False(prefs.HasKey("object39_initDefaultParams"));
                Assert.Equal("before", prefs.GetString("progress"));
            }
            prefs.SetStringDeferred("object0_initDefaultParams", "again");
        }
        using var reopened = new SqlitePreferences(PrefsPath, log);
        Assert.Equal("before", reopened.GetString("progress"));
        Assert.Equal("again", reopened.GetString("object0_initDefaultParams"));
        Assert.False(reopened.HasKey("object1_initDefaultParams"));
    }

    /// <summary>
    /// A store another writer holds when a frame's first deferred value comes: that one waits out the busy
    /// timeout and is refused, the rest of the frame's are refused at once (saying so), and after the frame's
    /// commit, the lock lifted, they are taken again.
    /// </summary>
    [Fact]
    public void A_store_busy_for_a_frames_first_deferred_value_refuses_the_rest_of_the_frame_at_once_and_takes_them_after_it()
    {
        using var prefs = new SqlitePreferences(PrefsPath, log);
        prefs.SetString("progress", "before");
        using (Make("a writer lock"))
        {
            Assert.Equal(WriteRefusal.InUse, Assert.Throws<SaveRefusedException>(() => prefs.SetStringDeferred("object0_initDefaultParams", "a")).Reason);
            for (int i = 1; i < 4; i++)
            {
                var refused = Assert.Throws<SaveRefusedException>(() => prefs.SetStringDeferred($"object{i}_initDefaultParams", "a"));
                Assert.Equal(WriteRefusal.InUse, refused.Reason);
                Assert.Contains("not tried again until the next frame", refused.Message, StringComparison.Ordinal);
            }
            Assert.True(prefs.CommitDeferred());
        }
        prefs.SetStringDeferred("object1_initDefaultParams", "b");
        Assert.True(prefs.CommitDeferred());
        Assert.Equal("b", prefs.GetString("object1_initDefaultParams"));
        Assert.Equal("before", prefs.GetString("progress"));
        Assert.False(prefs.HasKey("object0_initDefaultParams"));
    }

    public static TheoryData<string, string> AtStart => new()
    {
        { "a writer lock", WriteRefusal.InUse },
        { "a read-only data folder", WriteRefusal.ReadOnly },
        { "immutable store files", WriteRefusal.ReadOnly },
        { "a disk too full for the index", WriteRefusal.DiskFull },
        { "a leftover index nobody may write", WriteRefusal.ReadOnly },
    };

    [SkippableTheory]
    [MemberData(nameof(AtStart))]
    public void A_store_that_cannot_be_written_at_start_is_read_as_it_is_says_so_and_is_never_set_aside(string condition, string reason)
    {
        Skip.If(NeedsRoot(condition) && HostileDisk.WhyNot is not null, HostileDisk.WhyNot);
        if (condition == "a disk too full for the index") conditions.Add(HostileDisk.Tmpfs(Data, "256k"));
        using (var first = new SqlitePreferences(PrefsPath, log))
        {
            first.SetInt("onboardingfinished", 1);
            first.SetString("GameMarkersState", "{\"ghost1\":{\"isVisited\":true}}");
        }
        var before = Snapshot();

        using (Make(condition))
        using (var prefs = new SqlitePreferences(PrefsPath, log))
        {
            string context = string.Join('\n', log.Lines);
            Assert.False(prefs.IsPersistent, context);
            Assert.Null(prefs.MovedAsideTo);
            Assert.NotNull(prefs.Problem);
            Assert.Contains(reason, prefs.Problem, StringComparison.Ordinal);
            // A returning player is shown what they had, not a new install.
            Assert.Equal(1, prefs.GetInt("onboardingfinished"));
            Assert.Equal("{\"ghost1\":{\"isVisited\":true}}", prefs.GetString("GameMarkersState"));
            // What the killed run had only in its WAL is there too.
            if (condition == "a leftover index nobody may write") Assert.Equal(1, prefs.GetInt("foundghost"));
            // This run goes on in memory.
            prefs.SetInt("onboardingfinished", 0);
            Assert.Equal(0, prefs.GetInt("onboardingfinished"));
        }

        Assert.DoesNotContain(Directory.GetFileSystemEntries(Data), f => f.Contains(".corrupt-", StringComparison.Ordinal));
        log.Clear();
        using var after = new SqlitePreferences(PrefsPath, log);
        Assert.True(after.IsPersistent, string.Join('\n', log.Lines));
        Assert.Null(after.Problem);
        Assert.Equal(1, after.GetInt("onboardingfinished"));
        Assert.Equal(before["preferences.sqlite"], File.Exists(PrefsPath));
    }

    [Fact]
    public void A_dangling_link_in_the_stores_place_is_not_followed()
    {
        var outside = folder.File("elsewhere.sqlite");
        File.CreateSymbolicLink(PrefsPath, outside);
        using var prefs = new SqlitePreferences(PrefsPath, log);
        prefs.SetInt("x", 1);
        Assert.False(File.Exists(outside));
        Assert.False(prefs.IsPersistent);
        Assert.Contains("link", prefs.Problem, StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.Contains("symbolic link", StringComparison.Ordinal));
        Assert.Equal(outside, new FileInfo(PrefsPath).LinkTarget);
    }

    [Fact]
    public void A_link_in_the_wals_place_is_not_followed_either()
    {
        using (var p = new SqlitePreferences(PrefsPath, log)) p.SetInt("x", 1);
        var outside = folder.File("elsewhere-wal");
        File.CreateSymbolicLink(PrefsPath + "-wal", outside);
        using var prefs = new SqlitePreferences(PrefsPath, log);
        prefs.SetInt("x", 2);
        Assert.False(File.Exists(outside));
        Assert.False(prefs.IsPersistent);
    }

    private Dictionary<string, bool> Snapshot() => new() { ["preferences.sqlite"] = File.Exists(PrefsPath) };

    private IDisposable Make(string condition)
    {
        switch (condition)
        {
            case "a raising trigger":
                return RefusingStore.RaiseOnEveryWrite(PrefsPath);
            case "a writer lock":
                return RefusingStore.HoldWriterLock(PrefsPath);
            case "a full disk":
                HostileDisk.FillUp(Data);
                return new Lifted(() => File.Delete(Path.Combine(Data, "filler")));
            case "immutable store files":
                var files = new[] { PrefsPath, PrefsPath + "-wal" }.Where(File.Exists).ToArray();
                return HostileDisk.Immutable(files);
            case "a read-only data folder":
                return HostileDisk.ReadOnly(Data);
            case "a disk too full for the index":
                // A clean close took the index and the WAL away; the next opening needs room to make them again.
                Assert.False(File.Exists(PrefsPath + "-shm"));
                HostileDisk.FillUp(Data);
                return new Lifted(() => File.Delete(Path.Combine(Data, "filler")));
            case "a leftover index nobody may write":
                return LeftoverIndex();
            default:
                throw new ArgumentException(condition);
        }
    }

    /// <summary>The store as a run killed mid-game leaves it (WAL and index still there), with an index that may not be written.</summary>
    private IDisposable LeftoverIndex()
    {
        var live = folder.File("live");
        Directory.CreateDirectory(live);
        var livePath = Path.Combine(live, "preferences.sqlite");
        File.Copy(PrefsPath, livePath);
        using (var c = new SqliteConnection($"Data Source={livePath};Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            command.CommandText = "PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0; INSERT INTO prefs VALUES ('foundghost', 'int', 1);";
            command.ExecuteNonQuery();
            // Copied while the connection is open: the files a killed process leaves behind.
            foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Copy(livePath + suffix, PrefsPath + suffix, overwrite: true);
        }
        return HostileDisk.Immutable(PrefsPath + "-shm");
    }

    private sealed class Lifted(Action lift) : IDisposable
    {
        public void Dispose() => lift();
    }
}
