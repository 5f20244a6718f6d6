using Lbar.Desktop.Platform;
using Lbar.Engine.Headless;
using Microsoft.Data.Sqlite;

namespace Lbar.Desktop.Tests.Platform;

/// <summary>
/// A preferences store that says no for real, from outside the store's own code: triggers that raise on
/// every change, or a second connection holding the writer lock. Each condition is lifted on dispose.
/// </summary>
internal static class RefusingStore
{
    public static IDisposable RaiseOnEveryWrite(string store)
    {
        Sql(store, "CREATE TRIGGER no_insert BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'no writes'); END;"
            + "CREATE TRIGGER no_update BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'no writes'); END;"
            + "CREATE TRIGGER no_delete BEFORE DELETE ON prefs BEGIN SELECT RAISE(ABORT, 'no writes'); END;");
        return new Lifted(() => Sql(store, "DROP TRIGGER no_insert; DROP TRIGGER no_update; DROP TRIGGER no_delete;"));
    }

    /// <summary>Another writer's open transaction: readers go on, every other writer waits and is refused.</summary>
    public static IDisposable HoldWriterLock(string store)
    {
        var holder = new SqliteConnection($"Data Source={store};Pooling=False");
        holder.Open();
        using var begin = holder.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        return holder;
    }

    /// <summary>
    /// After a crash: the file passes SQLite's integrity check and the store opens it as it is, setting
    /// nothing aside and logging nothing; the store, for reading back.
    /// </summary>
    public static SqlitePreferences OpenWhole(string store, string context)
    {
        using (var c = new SqliteConnection($"Data Source={store};Mode=ReadWrite;Pooling=False"))
        {
            c.Open();
            using var check = c.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            var integrity = check.ExecuteScalar() as string;
            Assert.True(integrity == "ok", $"integrity check after {context}: {integrity}");
        }
        var log = new CapturedLog();
        var prefs = new SqlitePreferences(store, log);
        Assert.True(prefs.IsPersistent && prefs.MovedAsideTo is null, $"{context}: {string.Join('\n', log.Lines)}");
        Assert.Empty(log.Lines);
        return prefs;
    }

    private static void Sql(string store, string script)
    {
        using var c = new SqliteConnection($"Data Source={store};Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = script;
        command.ExecuteNonQuery();
    }

    private sealed class Lifted(Action lift) : IDisposable
    {
        public void Dispose() => lift();
    }
}
