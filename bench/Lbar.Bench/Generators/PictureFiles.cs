using Lbar.Engine.Files;
using Lbar.Engine.Rendering;

namespace Lbar.Bench.Generators;

/// <summary>Writes generated pictures as PNG files at their resource paths under a resources folder.</summary>
public static class PictureFiles
{
    /// <summary>Writes each picture to &lt;folder&gt;/&lt;path&gt;.png; returns how many were written.</summary>
    public static int Write(string resourcesFolder, IEnumerable<(string Path, Texture Picture)> pictures)
    {
        ArgumentNullException.ThrowIfNull(resourcesFolder);
        ArgumentNullException.ThrowIfNull(pictures);
        // Packaged files are written once and read on every start, so the smallest encoding is worth its time.
        var png = new ManagedPngCodec { Level = System.IO.Compression.CompressionLevel.SmallestSize };
        int written = 0;
        foreach (var (path, picture) in pictures)
        {
            var file = Path.Combine(resourcesFolder, path + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file) ?? resourcesFolder);
            File.WriteAllBytes(file, png.Encode(picture));
            written++;
        }
        return written;
    }
}
