/*
 * Checks StaleWrites.Sweep on a real folder holding one file it must delete and three it must
 * keep, by its returned count, the files left and its log line.
 */
using Lbar.Desktop.Platform;
using Lbar.Engine.Headless;

namespace Lbar.Desktop.Tests.Platform;

public sealed class StaleWritesTests
{
    [Fact]
    public void Only_temporary_files_of_writers_that_are_gone_are_removed()
    {
        var folder = Directory.CreateTempSubdirectory("lbar-stale-").FullName;
        try
        {
            // A pid above the kernel's limit (2^22) can never belong to a running process.
            string dead = Path.Combine(folder, "ghost1_best_Image.png.tmp-9999999");
            // This test's own process is certainly running, so its temporary file counts as still
            // being written.
            string mine = Path.Combine(folder, "ghost2_best_Image.png.tmp-" + Environment.ProcessId);
            string photo = Path.Combine(folder, "ghost3_best_Image.png");
            // Has the .tmp- mark but no process number after it, so it must stay.
            string odd = Path.Combine(folder, "notes.tmp-abc");
            foreach (var f in new[] { dead, mine, photo, odd }) File.WriteAllText(f, "x");
            var log = new CapturedLog();

            Assert.Equal(1, StaleWrites.Sweep(folder, log));

            Assert.False(File.Exists(dead));
            Assert.True(File.Exists(mine) && File.Exists(photo) && File.Exists(odd));
            Assert.Contains(log.Lines, l => l.StartsWith("Removed 1 temporary file", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
