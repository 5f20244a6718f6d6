/*
 * Fails when folders of the desktop program depend on each other in a circle. It reads a
 * FolderGraph from the compiled assembly, adds the sources' using directives, and turns every
 * tangle into text; any text at all is the failure.
 */
using System.Text;

namespace Lbar.Desktop.Tests;

public sealed class FolderDependencyTests
{
    [Fact]
    public void The_program_folders_use_each_other_one_way_only()
    {
        var graph = FolderGraph.Read(typeof(Program).Assembly.Location, "Lbar.Desktop");
        // Must run before Tangles, or a circle closed only by a using directive goes unnoticed.
        graph.AddUsings(Path.Combine(RepositoryRoot(), "src", "Lbar.Desktop"), "Lbar.Desktop");
        var text = new StringBuilder();
        foreach (var tangle in graph.Tangles())
        {
            text.AppendLine($"{string.Join(", ", tangle)} use each other, e.g. {string.Join(" -> ", graph.Loop(tangle))}");
            foreach (var from in tangle)
            {
                foreach (var (to, by) in graph.Uses[from].Where(u => tangle.Contains(u.Key)).OrderBy(u => u.Key, StringComparer.Ordinal))
                {
                    // Six users print as four names and "and 2 more".
                    text.AppendLine($"  {from} -> {to}: {string.Join(", ", by.Take(4))}{(by.Count > 4 ? $" and {by.Count - 4} more" : "")}");
                }
            }
        }
        Assert.True(text.Length == 0, text.ToString() + "\nall uses:\n" + graph.Describe());
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder; the file system's root has a null parent, which
        // ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lbar.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("no Lbar.slnx above " + AppContext.BaseDirectory);
    }
}
