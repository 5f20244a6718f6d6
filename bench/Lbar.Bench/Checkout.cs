namespace Lbar.Bench;

/// <summary>The repository the benchmark was built from, for the files it needs beside the program.</summary>
internal static class Checkout
{
    public static string? Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Lbar.slnx"))) return d.FullName;
        }
        return null;
    }
}
