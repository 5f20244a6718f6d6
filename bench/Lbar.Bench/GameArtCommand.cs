using Lbar.Content;
using Lbar.Engine.Files;

namespace Lbar.Bench;

/// <summary>
/// Writes the venue's marker pictures as PNG files into a resources folder:
/// <c>dotnet run --project bench/Lbar.Bench -- game-art src/Lbar/Resources</c>. The ghosts are the
/// "ghost" entries of that folder's game_configs/vm.json.
/// </summary>
public static class GameArtCommand
{
    public static int Run(string resourcesFolder)
    {
        var listPath = Path.Combine(resourcesFolder, "game_configs", "vm.json");
        if (!File.Exists(listPath))
        {
            Console.Error.WriteLine($"game-art: no marker list at {listPath}");
            return 2;
        }
        var png = new ManagedPngCodec { Level = System.IO.Compression.CompressionLevel.SmallestSize };
        int written = 0;
        var problems = new List<string>();
        var ghosts = GameArt.Ghosts(File.ReadAllText(listPath), problems);
        foreach (var problem in problems) Console.Error.WriteLine($"game-art: {listPath}: {problem}");
        foreach (var (id, number) in ghosts)
        {
            foreach (var (path, picture) in GameArt.PicturesFor(id, number))
            {
                var file = Path.Combine(resourcesFolder, path + ".png");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, png.Encode(picture));
                written++;
            }
        }
        Console.WriteLine($"game-art: {written} pictures written under {resourcesFolder}");
        return 0;
    }
}
