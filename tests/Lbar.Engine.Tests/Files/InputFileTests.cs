/*
 * Checks how InputFile reads files from disk, using real pipes, devices, links and folders instead
 * of mocks. xUnit makes a new instance for each case, so each has its own temporary root, and
 * Dispose removes it. Inside that root, Data plays the app's folder and Outside puts files beside
 * it, where a link can escape to. Make turns a case's words into a thing on disk, and the tests
 * then try to read it, first through InputFile and then through DiskFileSystem.
 */
using System.Diagnostics;
using Lbar.Engine.Files;

namespace Lbar.Engine.Tests.Files;

public sealed class InputFileTests : IDisposable
{
    /// <summary>
    /// Small enough to test both sides of the edge: 1024 bytes must be read and 1025 refused.
    /// </summary>
    private static readonly InputLimit Small = new("test file", 1024);
    private readonly string root = Directory.CreateTempSubdirectory("lbar-input-").FullName;

    /// <summary>
    /// The recursive delete removes symbolic links without following them, so the link back to root
    /// made by one case does no harm.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// CreateDirectory accepts a folder that already exists, so this can be read repeatedly and
    /// gives the same path.
    /// </summary>
    private string Data => Directory.CreateDirectory(Path.Combine(root, "data")).FullName;

    private string Outside(string name, string text)
    {
        var path = Path.Combine(root, name);
        File.WriteAllText(path, text);
        return path;
    }

    internal static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]) ?? throw new InvalidOperationException("mkfifo did not start");
        // Waits so that the pipe exists before the caller uses its path. The exit code is checked
        // because a missing pipe would make the later refusal fail for a confusing reason.
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>Makes the named thing inside the data folder; its path.</summary>
    private string Make(string what)
    {
        var path = Path.Combine(Data, "photo.png");
        switch (what)
        {
            case "a named pipe":
                MakeFifo(path);
                break;
            // Returns the device's own path, which is not under Data, so this case can only be
            // read with no folder given.
            case "a device":
                return "/dev/zero";
            case "a link to a device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a file past its limit":
                File.WriteAllBytes(path, new byte[1025]);
                break;
            case "a link out of the data folder":
                File.CreateSymbolicLink(path, Outside("secret.txt", "the user's own file"));
                break;
            // Here the file itself is ordinary and a folder higher in the path is the link, so
            // checking only the last part of the path would miss it.
            case "a link out through a folder":
                Directory.CreateSymbolicLink(Path.Combine(Data, "photos"), root);
                File.WriteAllText(Path.Combine(root, "elsewhere.png"), "not the app's");
                return Path.Combine(Data, "photos", "elsewhere.png");
            // The target is resolved from the link's own folder: data/../secret.txt is secret.txt
            // in root. The link may be made before its target exists.
            case "a relative link out":
                File.CreateSymbolicLink(path, Path.Combine("..", "secret.txt"));
                Outside("secret.txt", "the user's own file");
                break;
            default:
                throw new ArgumentException(what, nameof(what));
        }
        return path;
    }

    [Theory]
    [InlineData("a named pipe", "it is a named pipe (FIFO), not a regular file")]
    [InlineData("a device", "it is a device, not a regular file")]
    [InlineData("a link to a device", "it is a device, not a regular file")]
    [InlineData("a folder", "it is a folder, not a file")]
    [InlineData("a file past its limit", "it is 1025 bytes, more than the 1024 bytes a test file may be")]
    [InlineData("a link out of the data folder", "secret.txt, outside")]
    [InlineData("a link out through a folder", ", outside")]
    [InlineData("a relative link out", "secret.txt, outside")]
    public void What_is_not_a_regular_file_within_its_limit_and_folder_is_refused_without_being_opened(string what, string reason)
    {
        // Both device cases are read with a null folder, so the refusal has to come from the kind
        // of file and not from its lying outside Data.
        var path = Make(what);

        // A named pipe opened for reading would wait here for a writer that never comes.
        var e = Assert.Throws<InputFileException>(() => InputFile.ReadAllBytes(path, Small, what.Contains("device", StringComparison.Ordinal) ? null : Data));

        Assert.Equal(path, e.FilePath);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // Callers that already catch IOException for failed reads catch a refusal too.
        Assert.IsAssignableFrom<IOException>(e);
    }

    [Fact]
    public void Regular_files_links_that_stay_inside_and_links_the_user_names_are_read()
    {
        File.WriteAllText(Path.Combine(Data, "real.txt"), "inside");
        // A relative target, resolved inside Data, so following the link stays within the folder.
        File.CreateSymbolicLink(Path.Combine(Data, "alias.txt"), "real.txt");
        // WriteAllText adds no byte-order mark by default; the escaped character is what puts the
        // bytes EF BB BF at the start.
        var users = Outside("walk.txt", "\uFEFFwait 1");
        var usersLink = Path.Combine(root, "latest.txt");
        File.CreateSymbolicLink(usersLink, users);

        Assert.Equal("inside", InputFile.ReadAllText(Path.Combine(Data, "alias.txt"), Small, Data));
        // The byte-order mark is not part of the text, as File.ReadAllText reads it.
        Assert.Equal("wait 1", InputFile.ReadAllText(usersLink, Small));
        // Each NUL character is one byte in UTF-8, so the file is exactly 1024 bytes: the limit
        // itself is allowed.
        Assert.Equal(new byte[1024], InputFile.ReadAllBytes(Outside("full.bin", new string('\0', 1024)), Small));
        Assert.Throws<FileNotFoundException>(() => InputFile.ReadAllBytes(Path.Combine(Data, "none.png"), Small, Data));
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a link out of the data folder")]
    [InlineData("a link to a device")]
    public void The_data_folders_reads_refuse_what_was_planted_there(string what)
    {
        var files = new DiskFileSystem(Data, Path.Combine(root, "packaged"));
        var path = Make(what);

        // Shows that the path is found, so the exceptions below are refusals and not a report of a
        // missing file.
        Assert.True(files.Exists(path));
        Assert.Throws<InputFileException>(() => files.ReadAllBytes(path));
        Assert.Throws<InputFileException>(() => files.ReadAllText(path));
    }
}
