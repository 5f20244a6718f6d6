using Lbar.Engine;
using Lbar.Engine.Platform;

namespace Lbar.Core;

/// <summary>
/// Writes to the device (preferences, photo files) where the device may say no: a full disk, a store
/// another program holds, a folder made read-only. The player reads why in the window, the log has one
/// line, and the caller learns it did not happen, so it can leave its own state as it was.
/// </summary>
public static class SavedData
{
    public const string NoticePrefix = "Could not save: ";

    /// <summary>Runs the write; false, with the player told, when the device refused it.</summary>
    public static bool TryWrite(World world, string what, Action write) => TryWrite(world, what, write, out _);

    /// <summary>As <see cref="TryWrite(World, string, Action)"/>, with the notice the player was shown ("" when saved).</summary>
    public static bool TryWrite(World world, string what, Action write, out string notice)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(write);
        try
        {
            write();
            notice = "";
            return true;
        }
        catch (Exception e) when (IsRefusal(e))
        {
            notice = Refused(world.Platform, what, e);
            return false;
        }
    }

    /// <summary>
    /// For values the app works out again at every start (default placements): a refusal costs the player
    /// nothing, so it is logged and not shown; false when refused.
    /// </summary>
    public static bool TryWriteDerived(World world, string what, Action write)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(write);
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (IsRefusal(e))
        {
            world.Log.Write($"{what} couldn't be saved: {e.Message}");
            return false;
        }
    }

    /// <summary>The exceptions a refused write comes as; anything else is a fault of the program and goes on up.</summary>
    public static bool IsRefusal(Exception e) => e is IOException or UnauthorizedAccessException;

    /// <summary>Tells the player and the log that a write was refused; the notice shown. Any thread.</summary>
    public static string Refused(PlatformServices platform, string what, Exception e)
    {
        ArgumentNullException.ThrowIfNull(platform);
        ArgumentNullException.ThrowIfNull(e);
        platform.Log.Write($"{what} couldn't be saved: {e.Message}");
        var notice = NoticePrefix + WriteRefusal.Reason(e);
        platform.Toast.Show(notice);
        return notice;
    }
}
