using Lbar.Engine;
using Lbar.Engine.Rendering;

namespace Lbar.Game;

/// <summary>
/// Writes a marker's best photo off the frame thread: encoding a 1080-pixel PNG takes long enough to be
/// seen as a stutter, so it runs on a worker and the marker hears about the new file between frames.
/// </summary>
public static class PhotoFileWriter
{
    /// <summary>
    /// Encodes and writes the photo after any earlier write has finished (so two photos never race for
    /// one file); true once the file is in place. The texture must not be written to meanwhile.
    /// </summary>
    public static Task<bool> Save(World world, GameNavMarker marker, Texture snapshot, Task<bool>? previous = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(marker);
        ArgumentNullException.ThrowIfNull(snapshot);
        var path = marker.SavedFilePath();
        var files = world.Platform.Files;
        var png = world.Platform.Png;
        return Task.Run(async () =>
        {
            if (previous is not null) await previous.ConfigureAwait(false);
            try
            {
                files.WriteAllBytes(path, png.Encode(snapshot));
                world.Post(() =>
                {
                    marker.ForgetSavedImage();
                    Core.LBARGlobalSettings.Of(world).Events.RaisePhotoSaved(marker);
                });
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The visit is already saved; only the picture is lost, and the player hears nothing of it, as ever.
                world.Post(() => world.Log.Write($"The photo of '{marker.id}' couldn't be saved: {e.Message}"));
                return false;
            }
        });
    }
}
