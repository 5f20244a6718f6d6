/*
 * Drives DesktopLog with a virtual clock and compares what it keeps in memory with what reaches
 * the file, which FileLines reads back with the time stamps checked and removed. Most tests
 * dispose the log before reading, since a pending repeat count is written no later than that. The
 * full-disk test mounts its own small tmpfs and reads while the log is open. The last test starts
 * the whole program on a data folder whose log path is not a regular file, and judges it by exit
 * code, console output and what is left at that path.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Lbar.Desktop.Platform;
using Lbar.Engine.Timing;

namespace Lbar.Desktop.Tests.Platform;

/// <summary>The program's log file and in-memory log: what a long run, a full disk and an odd data folder do to them.</summary>
public sealed partial class DesktopLogTests
{
    /// <summary>The lines of a log file without their time stamps; every line must carry one.</summary>
    private static List<string> FileLines(string path)
    {
        var lines = new List<string>();
        foreach (var line in File.ReadAllLines(path))
        {
            var m = Stamped().Match(line);
            // A line cut short and continued by the next one could still match, but a fragment
            // that starts a line without a full stamp fails here.
            Assert.True(m.Success, $"a line without its stamp (a torn write?): \"{line}\"");
            lines.Add(m.Groups[1].Value);
        }
        return lines;
    }

    /// <summary>
    /// Group 1 is everything after the stamp's milliseconds and one space, and may be empty.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (.*)$")]
    private static partial Regex Stamped();

    [Fact]
    public void A_camera_waiting_every_frame_for_an_hour_writes_a_few_kilobytes_with_every_repeat_counted()
    {
        using var dir = new TempFolder("log");
        var clock = new VirtualClock();
        const string Waiting = "Still waiting another frame for correct info...";
        // 216,000 frames. At 72 bytes a stamped line, writing each one would take about 15.5 MB,
        // against the 8 KiB allowed at the end.
        const int Frames = 60 * 3600;
        using (var log = new DesktopLog(dir.File("lbar.log"), echoToConsole: false, time: clock))
        {
            log.Write("camera ffmpeg /dev/video0: cannot start ffmpeg; no picture, waiting");
            for (int i = 0; i < Frames; i++)
            {
                clock.Advance(1.0 / 60);
                log.Write(Waiting);
            }
            // A different line ends the run of repeats, so the count still pending must be written
            // before it; that makes the sum below complete.
            log.Write("paused");
            Assert.True(log.Lines.Count < 100, $"{log.Lines.Count} lines kept in memory");
        }

        var lines = FileLines(dir.File("lbar.log"));
        Assert.Equal(Waiting, lines[1]);
        Assert.Equal("paused", lines[^1]);
        // Once a minute the count so far; the first count says "times", the later ones "more times".
        var counts = lines.Where(l => l.StartsWith("… repeated ", StringComparison.Ordinal)).ToList();
        // An hour gives about 60 counts; the margin of one covers the rounding of 1/60 second
        // steps and the last, partial count.
        Assert.InRange(counts.Count, 59, 61);
        Assert.Matches(@"^… repeated \d+ times$", counts[0]);
        Assert.All(counts.Skip(1), c => Assert.Matches(@"^… repeated \d+ more times$", c));
        // The first waiting line is written in full and the other 215,999 appear only in counts.
        // Splitting "… repeated 3600 more times" at spaces puts the number at index 2.
        Assert.Equal(Frames - 1, counts.Sum(c => long.Parse(c.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.InRange(new FileInfo(dir.File("lbar.log")).Length, 1, 8 * 1024);
    }

    [Fact]
    public void Repeats_are_collapsed_only_when_consecutive_and_still_count_as_written()
    {
        using var dir = new TempFolder("log");
        using (var log = new DesktopLog(dir.File("lbar.log"), echoToConsole: false, time: new VirtualClock()))
        {
            foreach (var line in new[] { "a", "a", "a", "b", "a", "c", "c" }) log.Write(line);
            // Seven calls so far, so Count is 7 although the file has fewer lines: it counts lines
            // written to the log, collapsed or not.
            int before = log.Count;
            log.Write("c");
            // The scenario runner asks for lines since a count: a repeat after it is such a line.
            Assert.True(log.ContainsSince(before, "c"));
            Assert.False(log.ContainsSince(before, "b"));
            Assert.Equal(8, log.Count);
        }
        // The last "c" run has three calls, one written in full and two counted. The clock never
        // moves, so that count comes out only on dispose. The "a" after "b" starts a new run and
        // is written in full again.
        Assert.Equal(["a", "… repeated 2 times", "b", "a", "c", "… repeated 2 times"], FileLines(dir.File("lbar.log")));
    }

    [Fact]
    public void A_long_run_keeps_only_the_newest_lines_in_memory_and_moves_the_full_file_aside()
    {
        using var dir = new TempFolder("log");
        const long Limit = 64 * 1024;
        var path = dir.File("lbar.log");
        // An older moved file is already in the way, so the first move has to replace it.
        File.WriteAllText(path + ".1", "an older run's log\n");
        using (var log = new DesktopLog(path, echoToConsole: false, maxFileBytes: Limit, maxLinesInMemory: 1000, time: new VirtualClock()))
        {
            // A five-digit line takes 96 bytes with its stamp, so 64 KiB holds about 680 lines and
            // the file is moved aside many times, not once.
            for (int i = 0; i < 20_000; i++) log.Write($"line {i} " + new string('x', 60));
            Assert.Equal(1000, log.Lines.Count);
            Assert.StartsWith("line 19999 ", log.Lines[^1], StringComparison.Ordinal);
            Assert.StartsWith("line 19000 ", log.Lines[0], StringComparison.Ordinal);
        }

        Assert.InRange(new FileInfo(path).Length, 1, Limit);
        // The lower bound shows that the file is moved only when well filled; the exact listing
        // below shows that just one old file is kept.
        Assert.InRange(new FileInfo(path + ".1").Length, Limit / 2, Limit);
        Assert.Equal(["lbar.log", "lbar.log.1"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
        // Nothing lost across the move: the new file goes on from the line after the old file's last.
        var current = FileLines(path);
        var moved = FileLines(path + ".1");
        Assert.StartsWith("line 19999 ", current[^1], StringComparison.Ordinal);
        int last = int.Parse(moved[^1].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.StartsWith($"line {last + 1} ", current[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_file_over_the_limit_from_an_earlier_run_is_moved_aside_at_start()
    {
        using var dir = new TempFolder("log");
        var path = dir.File("lbar.log");
        File.WriteAllText(path, new string('y', 5000) + "\n");
        using (var log = new DesktopLog(path, echoToConsole: false, maxFileBytes: 4096, time: new VirtualClock()))
        {
            log.Write("new run");
        }
        Assert.Equal(["new run"], FileLines(path));
        // 5,000 characters and the newline: the old content is moved whole, and its size is
        // compared because it has no stamps for FileLines to accept.
        Assert.Equal(5001, new FileInfo(path + ".1").Length);
    }

    /// <summary>
    /// A real full disk: a 64 KiB tmpfs filled to the last byte. Lines written meanwhile are dropped without
    /// a word to the app; once there is room, the count comes first, once, and then the lines again.
    /// </summary>
    [SkippableFact]
    public void On_a_full_disk_lines_are_dropped_counted_and_told_once_there_is_room_again()
    {
        using var dir = new TempFolder("log-disk");
        var mount = Path.Combine(dir.Path, "small");
        Directory.CreateDirectory(mount);
        var (code, why) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", mount);
        Skip.If(code != 0, $"a 64 KiB tmpfs could not be mounted on {mount} (mount: {why.Trim()}); filling a real disk needs root and mount");
        // Entered only once the mount has succeeded, so umount always has something to undo. The
        // log is disposed inside, because a plain umount fails while a file on the mount is open.
        try
        {
            var path = Path.Combine(mount, "lbar.log");
            var filler = Path.Combine(mount, "filler");
            using (var log = new DesktopLog(path, echoToConsole: false, time: new VirtualClock()))
            {
                log.Write("before the disk filled");
                Fill(filler);
                const int During = 200;
                // The number makes each line different, so none is collapsed as a repeat and every
                // one is either kept or dropped.
                for (int i = 0; i < During; i++) log.Write($"while full {i} " + new string('z', 100));
                File.Delete(filler);
                log.Write("after the disk had room");
                log.Write("and the next line");

                // Read before the log is disposed, so the lines must have reached the file as they
                // were written.
                var lines = FileLines(path);
                var notice = Assert.Single(lines, l => l.EndsWith(" log lines dropped: disk full", StringComparison.Ordinal));
                int dropped = int.Parse(notice.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                int kept = lines.Count(l => l.StartsWith("while full ", StringComparison.Ordinal));
                Assert.True(dropped > 0, "the disk was full, yet no line was dropped");
                // Some lines may still fit after the disk is full, in the unused rest of the log
                // file's last page, so only the sum is fixed.
                Assert.Equal(During, dropped + kept);
                Assert.Equal(["before the disk filled"], lines.Take(1));
                Assert.Equal([notice, "after the disk had room", "and the next line"], lines.TakeLast(3));
                Assert.Contains(notice, log.Lines);
            }
        }
        finally
        {
            Run("umount", mount);
        }
    }

    /// <summary>
    /// What a data folder's "lbar.log" can be besides a file: each is left as it is, the program says so on the
    /// console, does not wait on it, and logs to the console.
    /// </summary>
    [SkippableTheory]
    [InlineData("a link to a file elsewhere")]
    [InlineData("a link to nothing yet")]
    [InlineData("a FIFO")]
    [InlineData("a folder")]
    public void A_log_file_that_is_no_regular_file_is_left_alone_and_the_log_goes_to_the_console(string what)
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var dir = new TempFolder("log-odd");
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var log = Path.Combine(data, "lbar.log");
        var elsewhere = dir.File("elsewhere.txt");
        switch (what)
        {
            case "a link to a file elsewhere":
                File.WriteAllText(elsewhere, "not the log\n");
                File.CreateSymbolicLink(log, elsewhere);
                break;
            case "a link to nothing yet":
                File.CreateSymbolicLink(log, elsewhere);
                break;
            case "a FIFO":
                // With no reader on the FIFO, a plain open for writing would block, which would
                // show as a program that hangs at start.
                Assert.Equal(0, Run("mkfifo", log).ExitCode);
                break;
            default:
                Directory.CreateDirectory(log);
                break;
        }
        var script = dir.Write("scenario.txt", """
            tap Button
            expect-log "DesktopTest: button pressed 1" within 2
            """);

        var result = LbarProgram.RunInWindow("--scene", Lbar.Desktop.Scenes.DesktopTestScene.Name, "--script", script, "--data-dir", data, "--grant-permissions");

        // The script's expect-log has to be met although no file is written, so the log must still
        // serve the scenario runner.
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains($"lbar: not writing the log file {log}: ", result.Error, StringComparison.Ordinal);
        Assert.Contains("the log goes to the console only", result.Error, StringComparison.Ordinal);
        Assert.Contains("DesktopTest: button pressed 1", result.Output, StringComparison.Ordinal);
        switch (what)
        {
            case "a link to a file elsewhere":
                Assert.Equal("not the log\n", File.ReadAllText(elsewhere));
                Assert.NotNull(new FileInfo(log).LinkTarget);
                break;
            case "a link to nothing yet":
                Assert.False(File.Exists(elsewhere), "the link's target was created");
                break;
            case "a FIFO":
                // stat without -L describes the path itself, so a FIFO replaced by a regular file
                // or a link would be noticed.
                Assert.Equal("fifo", Stat(log));
                break;
            default:
                Assert.Empty(Directory.GetFileSystemEntries(log));
                break;
        }
    }

    private static string Stat(string path)
    {
        var info = new ProcessStartInfo("stat") { RedirectStandardOutput = true };
        foreach (var a in new[] { "-c", "%F", path }) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("stat did not start");
        string kind = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return kind;
    }

    /// <summary>
    /// A program that is missing or does not start gives -1 and a reason instead of an exception,
    /// which lets the full-disk test skip itself where mount is unavailable.
    /// </summary>
    private static (int ExitCode, string Error) Run(string program, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p is null) return (-1, $"{program} did not start");
            // Standard error is read in the background while standard output is drained; reading
            // them one after the other could hang once the unread pipe filled up.
            var error = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, error.GetAwaiter().GetResult());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    /// <summary>Writes into the file until the disk takes no more.</summary>
    private static void Fill(string path)
    {
        // Without a buffer, the write that finds the disk full is the one that throws, inside the
        // try blocks, and closing has nothing left to flush.
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[512];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
            // Full; now single bytes into whatever is left of the last block.
        }
        // A refused 512-byte block can leave up to 511 bytes free, enough for a short log line.
        try
        {
            while (true) f.Write(block.AsSpan(0, 1));
        }
        catch (IOException)
        {
            // Full to the last byte.
        }
    }
}
