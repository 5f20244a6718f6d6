/*
 * Checks which browser profile folders are swept and which are kept, and that a real run cleans up
 * after itself. The theory builds one folder for each row, gives it an owner file, a browser lock
 * or neither, sets its age and runs one sweep. The last test goes through a whole life: the
 * factory sweeps at start, the browser marks its profile as owned, and disposing the factory
 * removes it. Live and ended processes are real ones, since ownership is judged by process id and
 * start time.
 */
using System.Diagnostics;
using Lbar.Desktop.WebView;

namespace Lbar.Desktop.Tests.WebView;

/// <summary>
/// The browser's profile folders: a run removes its own when it ends, and at start removes those that
/// earlier runs left behind, but never one that a running program or browser still uses.
/// </summary>
public sealed class ChromiumProfilesTests
{
    private static readonly DateTime LongAgo = DateTime.UtcNow.AddHours(-3);

    /// <summary>What a profile folder holds, how long ago it last changed, and whether a sweep keeps it.</summary>
    public static TheoryData<string, Action<string>, int, bool> Folders()
    {
        // Copied out of the Process object because the row callbacks run later, after it has been
        // disposed.
        int selfId;
        DateTime selfStart;
        using (var self = Process.GetCurrentProcess())
        {
            selfId = self.Id;
            selfStart = self.StartTime;
        }
        var (deadPid, deadStart) = DeadProcess();
        const int Hours = 3 * 60 * 60;
        // Ownership outranks age: a folder with an ended owner goes at age 0, while one with a
        // live owner stays after three hours. The id alone is not enough, as the row with the
        // right id and a start time five minutes off is removed. Age decides only where nothing
        // names a user: 5 seconds is kept, 10800 is removed. A lock from another machine is kept
        // because its process id means nothing here.
        return new TheoryData<string, Action<string>, int, bool>
        {
            { "owned by this run", f => Owner(f, selfId, selfStart), Hours, true },
            { "owned by a run that has ended", f => Owner(f, deadPid, deadStart), 0, false },
            { "owned by a process whose id came round again", f => Owner(f, selfId, selfStart.AddMinutes(-5)), Hours, false },
            { "an owner file that is not one", f => File.WriteAllText(Path.Combine(f, ChromiumProfiles.OwnerFile), "../../etc 12"), 0, false },
            { "an earlier run's, its browser still running", f => Lock(f, Environment.MachineName + "-" + selfId), Hours, true },
            { "an earlier run's, its browser gone", f => Lock(f, Environment.MachineName + "-" + deadPid), Hours, false },
            { "an earlier run's, locked from another machine", f => Lock(f, "elsewhere-" + selfId), Hours, true },
            { "an earlier run's, with nothing to say who", _ => { }, Hours, false },
            { "just made, its owner not yet written", _ => { }, 5, true },
        };
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_sweep_removes_only_the_profiles_nobody_uses(string what, Action<string> fill, int ageSeconds, bool kept)
    {
        using var parent = new TempFolder("profiles");
        var folder = Path.Combine(parent.Path, ChromiumProfiles.Prefix + "0123456789abcdef");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Local State"), "{}");
        fill(folder);
        // This has to come after the fill callback, because creating a file in the folder sets its
        // last write time to now and would undo the age.
        Directory.SetLastWriteTimeUtc(folder, DateTime.UtcNow.AddSeconds(-ageSeconds));
        var other = Directory.CreateDirectory(Path.Combine(parent.Path, "lbar-test-other")).FullName;
        // Made old on purpose, so that its name, and not its youth, is what spares it from the
        // sweep.
        Directory.SetLastWriteTimeUtc(other, LongAgo);

        int removed = ChromiumProfiles.SweepStale(parent.Path);

        // Compared by hand instead of with Assert.Equal so that a failure can carry the row's
        // description.
        Assert.True(kept == Directory.Exists(folder), what);
        Assert.Equal(kept ? 0 : 1, removed);
        Assert.True(Directory.Exists(other), "a folder that is not a browser profile is left alone");
    }

    [WebViewChromiumFact]
    public async Task A_run_removes_its_own_profile_when_it_ends_and_the_stale_ones_of_earlier_runs_when_it_starts()
    {
        using var parent = new TempFolder("profiles");
        var (deadPid, deadStart) = DeadProcess();
        var stale = Path.Combine(parent.Path, ChromiumProfiles.Prefix + "earlier");
        Directory.CreateDirectory(Path.Combine(stale, "Default"));
        Owner(stale, deadPid, deadStart);

        var settings = new ChromiumWebViewSettings { ProfileParent = parent.Path, Timeout = TimeSpan.FromSeconds(20) };
        var log = new Lbar.Engine.Headless.CapturedLog();
        // The second argument runs each callback at once on the thread that raises it, as this
        // test has no frame loop to hand them to.
        var factory = new ChromiumWebViewFactory(settings, a => a(), log);
        // The sweep is awaited before any view exists, so the stale folder's removal cannot be
        // credited to the browser's start.
        Assert.True(factory.StaleSwept.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(Directory.Exists(stale));
        Assert.Contains("web view: removed 1 browser profile folder(s) left by earlier runs", log.Lines);

        var view = factory.Create("BrowserPane");
        var browser = await factory.Browser.GetAsync();
        var profile = factory.Browser.ProfileOf(browser);
        Assert.NotNull(profile);
        Assert.StartsWith(parent.Path, profile, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(profile, ChromiumProfiles.OwnerFile)));
        // The owner file names this test's process, which is alive, so a sweep by another program
        // would have to leave the folder alone.
        Assert.True(ChromiumProfiles.InUse(profile));
        view.Dispose();

        factory.Dispose();

        Assert.False(Directory.Exists(profile), "the profile outlived its run");
        // Checks the whole parent, so a second profile or a leftover of the stale one would fail
        // here as well.
        Assert.Empty(Directory.GetDirectories(parent.Path));
    }

    private static void Owner(string folder, int pid, DateTime started) =>
        File.WriteAllText(Path.Combine(folder, ChromiumProfiles.OwnerFile), ChromiumProfiles.OwnerText(pid, started));

    /// <summary>
    /// The link's target is never meant to exist; its text, machine name, dash and process id, is
    /// the information, in the form Chromium itself uses for its lock.
    /// </summary>
    private static void Lock(string folder, string target) =>
        File.CreateSymbolicLink(Path.Combine(folder, "SingletonLock"), target);

    /// <summary>A process id and start time of a program that has run and ended.</summary>
    private static (int Pid, DateTime Started) DeadProcess()
    {
        using var p = Process.Start(new ProcessStartInfo("sleep", "0.2") { UseShellExecute = false })!;
        // Read while the program still sleeps: on Linux the start time comes from the process's
        // entry in /proc, which is gone once it has ended.
        var started = p.StartTime;
        p.WaitForExit();
        return (p.Id, started);
    }
}
