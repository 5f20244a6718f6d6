namespace Lbar.Fuzzing;

/// <summary>The seed inputs of a target: the files of tests/fuzz-seeds/&lt;target&gt;, copied next to the assembly at build.</summary>
public static class SeedCorpus
{
    public static string Folder(string target) => Path.Combine(AppContext.BaseDirectory, "fuzz-seeds", target);

    public static IReadOnlyList<byte[]> Load(string target)
    {
        var folder = Folder(target);
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"no seeds for '{target}' in {folder}");
        var files = Directory.GetFiles(folder).Order(StringComparer.Ordinal).ToArray();
        if (files.Length == 0) throw new FileNotFoundException($"the seed folder of '{target}' is empty", folder);
        return [.. files.Select(File.ReadAllBytes)];
    }
}
