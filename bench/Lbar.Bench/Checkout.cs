namespace Lbar.Bench;

/// <summary>The LBAR checkout the bench runs in: the folder with Lbar.slnx above the working folder or the program.</summary>
public static class Checkout
{
    /// <summary>The checkout's root folder, or null when the bench runs outside one.</summary>
    public static string? Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Lbar.slnx"))) return d.FullName;
            }
        }
        return null;
    }
}
