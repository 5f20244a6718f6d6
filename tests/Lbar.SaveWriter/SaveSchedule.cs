using System.Globalization;
using Lbar.Core;
using Lbar.Engine.Rendering;
using Lbar.Game;

namespace Lbar.SaveWriter;

/// <summary>
/// Save number i of the crash test: a whole saved progress, a placement record or a photo, in turn. Each
/// save carries its number, so whatever is read back afterwards tells exactly which save it came from.
/// </summary>
public static class SaveSchedule
{
    public const int PhotoWidth = 320;
    public const int PhotoHeight = 240;

    public static readonly string[] MarkerIds = ["ghost1", "ghost2", "ghost3", "Caf\u00e9 \"4\""];

    private static readonly string[] PlacementIds = ["statue0", "statue1", "Caf\u00e9_Statue", "quote\"and\\slash", "dinosaur"];

    public static string Kind(long i) => (i % 3) switch
    {
        0 => "progress",
        1 => "placement",
        _ => "photo",
    };

    /// <summary>The key the save lands under: the progress key, a record's key, or a photo's file name.</summary>
    public static string Key(long i) => Kind(i) switch
    {
        "progress" => GameProgress.PreferenceKey,
        "placement" => LBARObjectParameters.InitParamsKey(PlacementIds[(i / 3) % PlacementIds.Length]),
        _ => GameNavMarker.PhotoFileName(PhotoMarker(i)),
    };

    public static string PhotoMarker(long i) => MarkerIds[(int)((i / 3) % 3)];

    /// <summary>The markers' states as save i leaves them; the first marker's photo name carries the number.</summary>
    public static void SetStates(GameMarkerTable markers, long i)
    {
        ArgumentNullException.ThrowIfNull(markers);
        int k = 0;
        foreach (var m in markers.Values)
        {
            m.isVisited = (i / 3 + k) % 2 == 0;
            m.photoName = k == 0 ? Number(i) : (i % 7 == 0 ? null : $"{m.id}_best_Image.png");
            m.photoDescription = $"save {i} of marker {k}: " + new string((char)('a' + (int)(i % 26)), (int)(i % 300));
            m.photoRating = ((i + k) % 5).ToString(CultureInfo.InvariantCulture);
            k++;
        }
    }

    /// <summary>The save number a saved progress text came from.</summary>
    public static long ProgressNumber(string text)
    {
        var states = GameProgress.Read(text, out var error) ?? throw new FormatException("the saved progress does not read: " + error);
        return long.Parse(states[MarkerIds[0]].photoName!, CultureInfo.InvariantCulture);
    }

    public static LBARObjectParameters Placement(long i) => new(PlacementIds[(i / 3) % PlacementIds.Length])
    {
        targetLatitude = -38.16 - i * 1e-7,
        targetLongitude = 145.13 + i * 1e-7,
        coordinateY = i,
        initialRotationY = i % 360,
        scaleX = 1,
        scaleY = 1,
        scaleZ = 1,
    };

    /// <summary>The picture of photo save i: its number in the first pixel, and a pattern of it all over.</summary>
    public static Texture Picture(long i)
    {
        var px = new byte[PhotoWidth * PhotoHeight * 4];
        for (int p = 0; p < PhotoWidth * PhotoHeight; p++)
        {
            px[p * 4] = (byte)(p * 7 + i);
            px[p * 4 + 1] = (byte)(p / PhotoWidth + i * 3);
            px[p * 4 + 2] = (byte)(i * 11 + p % 13);
            px[p * 4 + 3] = 255;
        }
        BitConverter.TryWriteBytes(px.AsSpan(0, 4), (int)i);
        return new Texture(PhotoWidth, PhotoHeight, TextureFormat.Rgba32, px);
    }

    /// <summary>The save number of a decoded photo, or -1 when its pixels are not exactly one save's picture.</summary>
    public static long PictureNumber(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Width != PhotoWidth || texture.Height != PhotoHeight || texture.Format != TextureFormat.Rgba32) return -1;
        long i = BitConverter.ToInt32(texture.Pixels, 0);
        return i >= 0 && texture.Pixels.AsSpan().SequenceEqual(Picture(i).Pixels) ? i : -1;
    }

    private static string Number(long i) => i.ToString(CultureInfo.InvariantCulture);
}
