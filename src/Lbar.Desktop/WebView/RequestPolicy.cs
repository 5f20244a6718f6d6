namespace Lbar.Desktop.WebView;

/// <summary>
/// What a page may load: the allowed origins, inline data, and files inside the allowed folders. The map page
/// has no business anywhere else, and a page that reached out could leak the user's position.
/// </summary>
internal sealed class RequestPolicy
{
    private readonly HashSet<string> origins;
    private readonly List<string> folders;

    public RequestPolicy(IEnumerable<string> allowedOrigins, IEnumerable<string> allowedFolders)
    {
        origins = new HashSet<string>(
            allowedOrigins.Select(o => Uri.TryCreate(o, UriKind.Absolute, out var u) ? Origin(u) : "").Where(o => o.Length > 0),
            StringComparer.OrdinalIgnoreCase);
        folders = allowedFolders.Where(f => f.Length > 0)
            .Select(f => Path.TrimEndingDirectorySeparator(Path.GetFullPath(f)) + Path.DirectorySeparatorChar).ToList();
    }

    public bool Allows(string url)
    {
        if (url.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return true;
        if (url is "about:blank") return true;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.IsFile)
        {
            // The normalised local path already has any "../" resolved, so a folder prefix check holds.
            var file = Path.GetFullPath(uri.LocalPath);
            return folders.Exists(f => file.StartsWith(f, StringComparison.Ordinal));
        }
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && origins.Contains(Origin(uri));
    }

    private static string Origin(Uri u) => u.Scheme + "://" + u.Host + ":" + u.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
