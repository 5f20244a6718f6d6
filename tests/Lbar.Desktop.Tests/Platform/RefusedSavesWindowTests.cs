/*
 * Plays scripts of taps and expectations against the program in its window, on a data folder
 * seeded as a returning player's and then made to refuse writes. ReturningPlayer always runs
 * before the refusal starts, since its own writes would be refused too. The first two tests refuse
 * single changes through triggers; the third makes the whole store unwritable before the program
 * starts, then lifts that and reads the store back. Without Xvfb the tests are skipped.
 */
using Lbar.Desktop.Composition;
using Lbar.Desktop.Platform;
using Lbar.Engine.Headless;
using Lbar.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Lbar.Desktop.Tests.Platform;

/// <summary>
/// The program in its window on a data folder whose store says no: a refused write is a notice in the
/// window and the program goes on (it used to end with an abort); a store that can't be written at start
/// shows the returning player their state, read-only, and says why.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class RefusedSavesWindowTests
{
    /// <summary>
    /// Writes through the real store class, so the file has the prefs table that the triggers are
    /// attached to, and returns its path for the conditions.
    /// </summary>
    private static string ReturningPlayer(EndToEndRun run)
    {
        var store = Path.Combine(run.DataDir, DesktopPlatform.PreferencesFile);
        using (var prefs = new SqlitePreferences(store, new CapturedLog()))
        {
            prefs.SetInt("onboardingfinished", 1);
            prefs.SetString("GameMarkersState", "{\"ghost1\":{\"isVisited\":true}}");
        }
        // Lets go of pooled connections to the file before a condition is applied or the program
        // opens it.
        SqliteConnection.ClearAllPools();
        return store;
    }

    [SkippableFact]
    public void Continue_refused_by_the_store_is_a_notice_and_the_choice_stays()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var run = new EndToEndRun("refused-continue");
        // The argument is evaluated first: the player is seeded, then the triggers go in. Disposal
        // runs backwards, dropping them before the run's folder is cleaned up.
        using var refusing = RefusingStore.RaiseOnEveryWrite(ReturningPlayer(run));
        var result = run.PlayText("refused-continue", $"""
            expect-scene Continue within 1
            tap ContinueButton
            expect-toast Could not save: {WriteRefusal.Other} within 1
            expect-scene Continue
            expect-active ContinueButton
            screenshot refused-continue.png
            tap RestartButton
            expect-scene Continue
            expect-pref onboardingfinished 1
            """);
        // Exactly one output line may carry this message; a repeated report fails as a missing one
        // does.
        Assert.Single(result.Output.Split('\n'), l => l.Contains("The choice to continue couldn't be saved", StringComparison.Ordinal));
        Assert.True(File.Exists(run.Shot("refused-continue.png")));
    }

    [SkippableFact]
    public void The_demo_start_refused_by_the_store_is_a_notice_on_the_start_screen()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var run = new EndToEndRun("refused-demo");
        using var refusing = RefusingStore.RaiseOnEveryWrite(ReturningPlayer(run));
        // The seeded player would otherwise land on Continue, hence the explicit scene. The wait
        // gives a wrong, late scene change time to show before the last check.
        run.PlayText("refused-demo", $"""
            expect-scene Start within 1
            tap StartDemoButton
            expect-toast Could not save: {WriteRefusal.Other} within 1
            wait 1
            expect-scene Start
            """, "--scene", "Start");
    }

    /// <summary>
    /// The reason is matched in the notice. The test names the lock and the full disk; any other
    /// condition falls to its last branch, the read-only folder.
    /// </summary>
    public static TheoryData<string, string> Unwritable => new()
    {
        { "a writer lock", WriteRefusal.InUse },
        { "a read-only data folder", WriteRefusal.ReadOnly },
        { "a full disk", WriteRefusal.DiskFull },
    };

    [SkippableTheory]
    [MemberData(nameof(Unwritable))]
    public void A_store_that_cannot_be_written_at_start_shows_the_returning_player_their_choice_and_says_why(string condition, string reason)
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        Skip.If(condition != "a writer lock" && HostileDisk.WhyNot is not null, HostileDisk.WhyNot);
        using var run = new EndToEndRun("unwritable-start");
        // Mounted before the seeding, because a mount would hide files already in the folder. In
        // the other cases this is null, which a using declaration accepts and skips.
        using var tmpfs = condition == "a full disk" ? HostileDisk.Tmpfs(run.DataDir, "256k") : null;
        var store = ReturningPlayer(run);
        // All three conditions share these steps. The last two show that the player can still go
        // on from Continue to Warning while nothing can be written.
        var steps = $"""
            expect-scene Continue within 1
            expect-toast {reason}
            expect-active ContinueButton
            expect-pref onboardingfinished 1
            screenshot unwritable-start.png
            tap ContinueButton
            expect-scene Warning within 2
            """;
        if (condition == "a writer lock")
        {
            // Held only for this block, so the lock is gone before the store is opened again
            // below.
            using var holder = RefusingStore.HoldWriterLock(store);
            run.PlayText("unwritable-start", steps);
        }
        else if (condition == "a full disk")
        {
            // Filled only after the seeding, which needs the room. The filler is deleted
            // afterwards so that the store can be reopened normally.
            HostileDisk.FillUp(run.DataDir);
            run.PlayText("unwritable-start", steps);
            File.Delete(Path.Combine(run.DataDir, "filler"));
        }
        else
        {
            using var readOnly = HostileDisk.ReadOnly(run.DataDir);
            run.PlayText("unwritable-start", steps);
        }
        // An unwritable store must not be mistaken for a damaged one and set aside under a
        // .corrupt- name.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(run.DataDir), f => f.Contains(".corrupt-", StringComparison.Ordinal));
        // Opened once the lock, the filler or the read-only state is gone, but while the small
        // disk is still mounted, as its files exist only there.
        using var after = new SqlitePreferences(store, new CapturedLog());
        Assert.Equal(1, after.GetInt("onboardingfinished"));
        Assert.Equal("{\"ghost1\":{\"isVisited\":true}}", after.GetString("GameMarkersState"));
    }
}
