/*
 * Turns the ghost entries of a resources folder's marker list into picture files in that same
 * folder, with GameArt reading the list and making the pictures and PictureFiles writing them.
 */
using Lbar.Content;

namespace Lbar.Bench.Generators;

/// <summary>
/// Writes the venue's marker pictures: <c>dotnet run --project bench/Lbar.Bench -- game-art [RESOURCES_FOLDER]</c>.
/// The ghosts are the "ghost" entries of that folder's game_configs/vm.json.
/// </summary>
public sealed class GameArtGenerator : IGenerator
{
    public string Name => "game-art";

    public string Description => "the venue's marker icons and journal portraits, one set per ghost of game_configs/vm.json";

    public int Run(string resourcesFolder)
    {
        ArgumentNullException.ThrowIfNull(resourcesFolder);
        var listPath = Path.Combine(resourcesFolder, "game_configs", "vm.json");
        if (!File.Exists(listPath))
        {
            Console.Error.WriteLine($"{Name}: no marker list at {listPath}");
            // Without a list nothing is written, and the exit code is 2.
            return 2;
        }
        var problems = new List<string>();
        var ghosts = GameArt.Ghosts(File.ReadAllText(listPath), problems);
        // Problems in the list are only reported; the ghosts that were returned still get their
        // pictures and the exit code stays 0.
        foreach (var problem in problems) Console.Error.WriteLine($"{Name}: {listPath}: {problem}");
        // SelectMany is lazy, so PicturesFor runs for a ghost only once Write reaches it.
        var pictures = ghosts.SelectMany(g => GameArt.PicturesFor(g.Id, g.Number));
        int written = PictureFiles.Write(resourcesFolder, pictures);
        Console.WriteLine($"{Name}: {written} pictures written under {resourcesFolder}");
        return 0;
    }
}
