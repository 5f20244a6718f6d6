using Lbar.Core;
using Lbar.Engine;
using Lbar.Engine.Rendering;

namespace Lbar.Game;

/// <summary>
/// Writes a marker's best photo off the frame thread: encoding a 1080-pixel PNG takes long enough to be
/// seen as a stutter, so it runs on a worker and the marker hears about the new file between frames.
/// </summary>
public static class PhotoFileWriter
{
    // Per process by nature: staging names only need to differ among the photos this process writes.
    private static long staging;

    /// <summary>
    /// Encodes and writes the photo after any earlier write has finished (so two photos never race for
    /// one file); true once its bytes are on disk. The texture must not be written to meanwhile.
    /// </summary>
    /// <param name="keep">
    /// Run on the frame thread once the bytes are on disk, before the file goes into place: records what the
    /// photo stands for (the visit) and says whether that was saved. Refused, the photo is dropped and the
    /// marker's old one stays.
    /// </param>
    /// <param name="takeBack">Run on the frame thread when what <paramref name="keep"/> recorded must be undone: the photo could not go into place.</param>
    /// <param name="refused">Run on the frame thread when the photo was not kept, after the player was told.</param>
    public static Task<bool> Save(World world, GameNavMarker marker, Texture snapshot, Task<bool>? previous = null,
        Func<bool>? keep = null, Action? takeBack = null, Action? refused = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(marker);
        ArgumentNullException.ThrowIfNull(snapshot);
        var path = marker.SavedFilePath();
        var files = world.Platform.Files;
        var png = world.Platform.Png;
        // Each photo has a staging name of its own: a second photo of the marker may be written before the first goes into place.
        var stagingPath = $"{path}.{Interlocked.Increment(ref staging)}";
        string what = $"The photo of '{marker.id}'";
        return Task.Run(async () =>
        {
            if (previous is not null) await previous.ConfigureAwait(false);
            string staged;
            try
            {
                staged = files.WriteStaged(stagingPath, png.Encode(snapshot));
            }
            catch (Exception e) when (SavedData.IsRefusal(e))
            {
                world.Post(() =>
                {
                    SavedData.Refused(world.Platform, what, e);
                    refused?.Invoke();
                });
                return false;
            }
            world.Post(() => Publish(world, marker, staged, path, what, keep, takeBack, refused));
            return true;
        });
    }

    /// <summary>Frame thread: what the photo stands for is saved first, then the photo goes into place; either failing leaves both as they were.</summary>
    private static void Publish(World world, GameNavMarker marker, string staged, string path, string what, Func<bool>? keep, Action? takeBack, Action? refused)
    {
        var files = world.Platform.Files;
        if (keep is not null && !keep())
        {
            Discard(world, staged);
            refused?.Invoke();
            return;
        }
        try
        {
            files.Publish(staged, path);
        }
        catch (Exception e) when (SavedData.IsRefusal(e))
        {
            SavedData.Refused(world.Platform, what, e);
            Discard(world, staged);
            // The texts go back first, so the progress saved without the visit carries the old ones too.
            refused?.Invoke();
            takeBack?.Invoke();
            return;
        }
        marker.ForgetSavedImage();
        // A screen that already shows the marker's photo (the end screen opened while the last photo was
        // still being written) shows it again.
        LBARGlobalSettings.Of(world).Events.RaisePhotoSaved(marker);
    }

    private static void Discard(World world, string staged)
    {
        try
        {
            world.Platform.Files.Delete(staged);
        }
        catch (Exception e) when (SavedData.IsRefusal(e))
        {
            // Swept at the next start with the other leftovers of interrupted saves.
            world.Log.Write($"An unused photo file couldn't be removed: {staged}: {e.Message}");
        }
    }
}
