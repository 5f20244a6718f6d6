/*
 * Hands the drawn marker pictures to PictureFiles, which encodes each as PNG and creates the
 * folders it needs, then reports the count.
 */
using Lbar.Content;

namespace Lbar.Bench.Generators;

/// <summary>Writes the map's marker icons: <c>dotnet run --project bench/Lbar.Bench -- map-icons [RESOURCES_FOLDER]</c>.</summary>
public sealed class MapIconsGenerator : IGenerator
{
    public string Name => "map-icons";

    public string Description => "the map page's icons under map_icons/, one per marker type";

    public int Run(string resourcesFolder)
    {
        ArgumentNullException.ThrowIfNull(resourcesFolder);
        int written = PictureFiles.Write(resourcesFolder, MapIconArt.Pictures());
        Console.WriteLine($"{Name}: {written} pictures written under {resourcesFolder}");
        // A failed write throws before this line, so 0 means all were written.
        return 0;
    }
}
