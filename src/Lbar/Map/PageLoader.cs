using System.Collections;
using Lbar.Engine.Platform;
using Lbar.Engine.Routines;

namespace Lbar.Map;

/// <summary>
/// The load routine shared by the two web-view bridges: web addresses are loaded as they are (blanks
/// written as "%20"); a packaged page is first copied with its picture and script companions into the
/// private data folder and loaded from there.
/// </summary>
public static class PageLoader
{
    private static readonly string[] CompanionOrder = [".jpg", ".js", ".html"];

    public static IEnumerator Load(Func<IWebView?> view, PlatformServices platform, string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            platform.Log.Write("No page to load: the address is empty.");
            yield break;
        }
        if (url.StartsWith("http", StringComparison.Ordinal))
        {
            view()?.Load(url.Replace(" ", "%20", StringComparison.Ordinal));
            yield break;
        }

        var files = platform.Files;
        foreach (var extension in CompanionOrder)
        {
            var relative = url.Replace(".html", extension, StringComparison.Ordinal);
            var source = Path.Combine(files.PackagedDataPath, relative);
            var destination = Path.Combine(files.PrivateDataPath, relative);
            if (!Inside(files.PrivateDataPath, destination) || (!source.Contains("://", StringComparison.Ordinal) && !Inside(files.PackagedDataPath, source)))
            {
                platform.Log.Write($"Packaged page '{url}' is not inside the packaged data folder; not loaded.");
                yield break;
            }

            byte[]? bytes;
            if (source.Contains("://", StringComparison.Ordinal))
            {
                // Packaged data inside an archive come through the web request; let a frame pass as a fetch would.
                bytes = platform.WebRequest.Get(source);
                yield return Wait.NextFrame;
            }
            else
            {
                bytes = ReadFile(files, source);
            }

            bool page = extension == ".html";
            if (bytes is null)
            {
                // A page may well have no picture or script of its own; only the page itself is needed.
                if (page)
                {
                    platform.Log.Write($"Packaged page '{source}' couldn't be read; not loaded.");
                    yield break;
                }
                continue;
            }
            try
            {
                files.WriteAllBytes(destination, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                platform.Log.Write($"Packaged page file '{destination}' couldn't be written: {e.Message}");
                if (page) yield break;
                continue;
            }
            if (page)
            {
                view()?.Load("file://" + destination.Replace(" ", "%20", StringComparison.Ordinal));
                yield break;
            }
        }
    }

    private static byte[]? ReadFile(IFileSystem files, string path)
    {
        try
        {
            return files.Exists(path) ? files.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool Inside(string folder, string path)
    {
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }
}
