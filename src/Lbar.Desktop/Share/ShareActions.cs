using System.Diagnostics;
using System.Text;
using Lbar.Engine.Files;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Share;

/// <summary>
/// What the desktop share sheet can do with a shared photo: keep a copy with its text in the pictures
/// folder, put the text on the clipboard, or open the photo in the desktop's default program.
/// Each returns the line the sheet shows about it.
/// </summary>
public sealed class ShareActions
{
    private readonly Func<string> picturesFolder;
    private readonly Action<string> setClipboard;
    private readonly Action<string, string> launch;

    /// <param name="picturesFolder">Where saved photos go; asked at each save, so a changed setting is followed.</param>
    /// <param name="setClipboard">Puts text on the clipboard.</param>
    /// <param name="launch">Starts a program with one argument and does not wait for it.</param>
    public ShareActions(Func<string> picturesFolder, Action<string> setClipboard, Action<string, string> launch)
    {
        this.picturesFolder = picturesFolder;
        this.setClipboard = setClipboard;
        this.launch = launch;
    }

    /// <summary>Starts a program with one argument and leaves it running on its own.</summary>
    public static void StartDetached(string program, string argument)
    {
        using var p = Process.Start(new ProcessStartInfo(program, [argument]) { UseShellExecute = false });
    }

    /// <summary>Copies the photo into the pictures folder under a free name, with a text file of the same name beside it.</summary>
    public string SavePhoto(ShareRequest request, out string? savedPath)
    {
        ArgumentNullException.ThrowIfNull(request);
        savedPath = null;
        if (request.FilePath is not { } source || !File.Exists(source)) return "The photo is no longer there to save.";
        try
        {
            var folder = picturesFolder();
            Directory.CreateDirectory(folder);
            var name = FileNameFor(request.Subject);
            var extension = Path.GetExtension(source) is { Length: > 0 } e ? e : ".png";
            string target = Path.Combine(folder, name + extension);
            for (int n = 2; File.Exists(target) || File.Exists(Path.ChangeExtension(target, ".txt")); n++)
            {
                target = Path.Combine(folder, $"{name} ({n}){extension}");
            }
            // Read as a photo of the data folder (a regular file, no link out of its folder) rather than copied
            // blindly: the copy is what the user takes away.
            var photo = InputFile.ReadAllBytes(source, InputLimit.Photo, Path.GetDirectoryName(Path.GetFullPath(source)));
            using (var copy = new FileStream(target, FileMode.CreateNew, FileAccess.Write))
            {
                copy.Write(photo);
            }
            File.WriteAllText(Path.ChangeExtension(target, ".txt"), request.Subject + "\n" + request.Title + "\n\n" + request.Text + "\n", Encoding.UTF8);
            savedPath = target;
            return "Saved to " + target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "The photo couldn't be saved: " + e.Message;
        }
    }

    public string CopyText(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        setClipboard(request.Text);
        return "The text is on the clipboard.";
    }

    public string OpenPhoto(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.FilePath is not { } path || !File.Exists(path)) return "The photo is no longer there to open.";
        try
        {
            launch("xdg-open", path);
            return "Opening the photo…";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "No program could open the photo (xdg-open: " + e.Message + ").";
        }
    }

    /// <summary>
    /// A file name from the subject: characters that no file name may hold here or on the other systems a
    /// pictures folder is often synced with become "_", and an empty one is "Photo".
    /// </summary>
    public static string FileNameFor(string subject)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var b = new StringBuilder();
        foreach (char c in subject ?? "")
        {
            b.Append(c < ' ' || "/\\:*?\"<>|".Contains(c, StringComparison.Ordinal) || Array.IndexOf(invalid, c) >= 0 ? '_' : c);
        }
        var name = b.ToString().Trim().Trim('.');
        if (name.Length > 80) name = name[..80].TrimEnd();
        return name.Length == 0 ? "Photo" : name;
    }
}
