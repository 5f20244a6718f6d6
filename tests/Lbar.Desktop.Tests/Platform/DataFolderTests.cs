/*
 * Checks on a real Unix file system what modes the data folder's files get, how symbolic links in
 * it are treated and how a write fails on a full disk. The link and full-disk tests prepare the
 * folder with plain System.IO calls, act through DiskFileSystem, then read the result back with
 * System.IO. The umask test also opens the log and the preferences store in the same folder.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Lbar.Desktop.Composition;
using Lbar.Desktop.Permissions;
using Lbar.Desktop.Platform;
using Lbar.Engine.Files;
using Lbar.Engine.Platform;
using Lbar.Game;

namespace Lbar.Desktop.Tests.Platform;

/// <summary>
/// The data folder holds the player's photos and where they walked: its files are theirs alone, never
/// read or written through a link someone left there, and a photo the disk has no room for leaves nothing behind.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed partial class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one works in its own
    /// TempFolder.
    /// </summary>
    private readonly TempFolder folder = new("datafolder");

    private string Data => folder.File("data");

    public void Dispose() => folder.Dispose();

    [LibraryImport("libc", EntryPoint = "umask")]
    private static partial uint SetUmask(uint mask);

    [Fact]
    public void With_an_open_umask_the_folder_is_the_owners_and_every_file_in_it_too_and_so_are_old_ones()
    {
        // Octal 022 masks only the write bits of group and others, so a file created without an
        // explicit mode would be 644 and a folder 755. The mask belongs to the whole process,
        // hence the restore in the finally block.
        uint previous = SetUmask(Convert.ToUInt32("022", 8));
        try
        {
            var log = new DesktopLog(Path.Combine(Data, "lbar.log"), echoToConsole: false);
            var files = new DiskFileSystem(Data, folder.File("packaged"));
            using (var prefs = new SqlitePreferences(Path.Combine(Data, DesktopPlatform.PreferencesFile), log))
            {
                prefs.SetInt("x", 1);
                files.WriteAllBytes(Path.Combine(Data, GameNavMarker.PhotoFileName("ghost1")), [1, 2, 3]);
                new PermissionAnswers(Data, log.Write).Allow("android.permission.CAMERA");
                log.Write("walked to -38.16566 145.13239");
                // Listed while the store is still open, because SQLite normally deletes the -wal
                // file when its last connection closes.
                var modes = Directory.GetFiles(Data).ToDictionary(f => Path.GetFileName(f), f => File.GetUnixFileMode(f));
                Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(Data));
                Assert.Contains("preferences.sqlite-wal", modes.Keys);
                Assert.Contains("ghost1_best_Image.png", modes.Keys);
                Assert.Contains("lbar.log", modes.Keys);
                Assert.All(modes, m => Assert.True(m.Value == PrivateFiles.FileMode, $"{m.Key} is {m.Value}"));
            }
            log.Dispose();

            // A folder and files made by an earlier, laxer run are tightened when they are opened again.
            File.SetUnixFileMode(Data, (UnixFileMode)Convert.ToInt32("755", 8));
            foreach (var f in Directory.GetFiles(Data)) File.SetUnixFileMode(f, (UnixFileMode)Convert.ToInt32("644", 8));
            using (var again = new DesktopLog(Path.Combine(Data, "lbar.log"), echoToConsole: false))
            {
                // Nothing is written through the file system or the store this time, so the modes
                // checked below must come from opening alone.
                _ = new DiskFileSystem(Data, folder.File("packaged"));
                using var prefs = new SqlitePreferences(Path.Combine(Data, DesktopPlatform.PreferencesFile), again);
                Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(Data));
                Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(Path.Combine(Data, "lbar.log")));
                Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(Path.Combine(Data, DesktopPlatform.PreferencesFile)));
            }
        }
        finally
        {
            SetUmask(previous);
        }
    }

    [Fact]
    public void A_photo_that_is_a_link_is_neither_read_nor_written_through()
    {
        var files = new DiskFileSystem(Data, folder.File("packaged"));
        var outside = folder.Write("someone-elses.png", "not the player's");
        var photo = Path.Combine(Data, GameNavMarker.PhotoFileName("ghost1"));
        File.CreateSymbolicLink(photo, outside);

        var refused = Assert.ThrowsAny<IOException>(() => files.ReadAllBytes(photo));
        Assert.Contains("link", refused.Message, StringComparison.Ordinal);

        // Unlike the read, the write succeeds: a regular file takes the link's place, so the
        // target keeps its text.
        files.WriteAllBytes(photo, [9, 9, 9]);
        Assert.Equal("not the player's", File.ReadAllText(outside));
        Assert.Null(new FileInfo(photo).LinkTarget);
        Assert.Equal([9, 9, 9], File.ReadAllBytes(photo));
    }

    [Fact]
    public void A_leftover_temporary_link_is_replaced_not_written_through()
    {
        var files = new DiskFileSystem(Data, folder.File("packaged"));
        var outside = folder.Write("target.txt", "untouched");
        var photo = Path.Combine(Data, "p.png");
        // The name has to match the temporary file WriteAllBytes makes; under any other name the
        // link is never met and the test proves nothing.
        File.CreateSymbolicLink($"{photo}.tmp-{Environment.ProcessId}", outside);
        files.WriteAllBytes(photo, [1]);
        Assert.Equal("untouched", File.ReadAllText(outside));
        Assert.Equal([1], File.ReadAllBytes(photo));
    }

    [SkippableFact]
    public void A_photo_the_disk_has_no_room_for_is_refused_as_full_and_leaves_the_old_one_and_no_temporary_file()
    {
        Skip.If(HostileDisk.WhyNot is not null, HostileDisk.WhyNot);
        // The mount needs an existing folder and hides its contents, so DiskFileSystem is built
        // only afterwards, on the tmpfs.
        Directory.CreateDirectory(Data);
        using var tmpfs = HostileDisk.Tmpfs(Data, "256k");
        var files = new DiskFileSystem(Data, folder.File("packaged"));
        var photo = Path.Combine(Data, "ghost1_best_Image.png");
        files.WriteAllBytes(photo, [1, 2, 3]);
        HostileDisk.FillUp(Data);
        File.Delete(Path.Combine(Data, "filler"));
        // Room for a few kilobytes, not for a photo.
        File.WriteAllBytes(Path.Combine(Data, "filler"), new byte[200 * 1024]);

        // The filler holds 200 of 256 KiB, so at most 56 KiB are free and 100 KiB cannot fit. The
        // old three bytes survive only if the photo is not truncated before the new data is
        // complete.
        var refused = Assert.ThrowsAny<IOException>(() => files.WriteAllBytes(photo, new byte[100 * 1024]));
        Assert.Equal(WriteRefusal.DiskFull, WriteRefusal.Reason(refused));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(photo));
        Assert.Empty(Directory.GetFiles(Data, "*.tmp-*"));
    }
}
