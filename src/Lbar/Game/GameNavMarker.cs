using System.Numerics;
using Lbar.Core;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;

namespace Lbar.Game;

/// <summary>
/// One marker of the location game: what the marker list says about it, its visit and photo state,
/// its runtime range state and pictures, and its cached scene position and photo.
/// </summary>
public sealed class GameNavMarker
{
    /// <summary>The ending of a marker's photo file name, after its id.</summary>
    public const string PhotoFileSuffix = "_best_Image.png";

    /// <summary>
    /// The widest and tallest photo read back, in pixels: a capture is as wide as the screen, and a file
    /// beyond this (one replaced by another program, say) would cost hundreds of megabytes to show.
    /// </summary>
    public const int MaxPhotoSide = 4096;

    /// <summary>The ending of the name of a marker's billboard in the scene, after its id.</summary>
    public const string BillboardSuffix = "_marker";

    public string id = "";

    private string? billboardName;
    private string? billboardNameOf;

    /// <summary>The name of the marker's billboard in the scene, made once for each id (looked for every frame).</summary>
    public string BillboardName
    {
        get
        {
            if (billboardName is null || !ReferenceEquals(billboardNameOf, id))
            {
                billboardNameOf = id;
                billboardName = id + BillboardSuffix;
            }
            return billboardName;
        }
    }

    /// <summary>"ghost" for a marker of the game; any other value marks an entry that only places an anchored object.</summary>
    public string marker_type = "";

    public Dictionary<string, string>? popupHeading;

    public Dictionary<string, string>? popupText;

    /// <summary>Longitude first, latitude second.</summary>
    public double[] lonLat = [];

    public LBARObjectParameters? config;

    public float worldX;

    public float worldZ;

    public bool isVisited;

    public string? photoName;

    public string? photoDescription;

    public string? photoRating;

    public bool inRange;

    public float lastKnownDistanceTo;

    public Sprite? markerSpriteNormal;

    public Sprite? markerSpriteVisited;

    public Sprite? markerSpriteHero;

    private string? _savedFilePath;

    private Texture? _savedImage;

    /// <summary>The platform the marker reads its pictures and photo through; the session manager sets it.</summary>
    public PlatformServices? Platform { get; set; }

    private PlatformServices Services => Platform ?? throw new InvalidOperationException($"Marker '{id}' has no platform to reach its pictures and photo through; the session manager sets one when it loads the markers.");

    /// <summary>Whether the list gave a whole position (two numbers).</summary>
    public bool HasPosition => lonLat.Length >= 2;

    public double lat() => lonLat[1];

    public double lon() => lonLat[0];

    public float GetWorldCoordinateX(LBARGlobalSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // 0 stands for "not yet computed", so a marker right on the origin's meridian converts on each use.
        if (worldX != 0f) return worldX;
        worldX = settings.GetWorldCoordinateX(lat(), lon());
        return worldX;
    }

    public float GetWorldCoordinateZ(LBARGlobalSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (worldZ != 0f) return worldZ;
        worldZ = settings.GetWorldCoordinateZ(lat(), lon());
        return worldZ;
    }

    public Vector3 getPosition(LBARGlobalSettings settings) => new(GetWorldCoordinateX(settings), 0f, GetWorldCoordinateZ(settings));

    public float calculateDistanceTo(LBARGlobalSettings settings, Vector3 devicePosition)
    {
        lastKnownDistanceTo = Vector3.Distance(devicePosition, getPosition(settings));
        return lastKnownDistanceTo;
    }

    /// <summary>Range with hysteresis: in below the near threshold, out only beyond the far one.</summary>
    public void checkIsInRange(LBARGlobalSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!inRange)
        {
            if (lastKnownDistanceTo < settings.inRangeOn) inRange = true;
        }
        else if (lastKnownDistanceTo > settings.inRangeOff)
        {
            inRange = false;
        }
    }

    public string distanceToDisplayString(LBARGlobalSettings settings, Vector3 devicePosition) =>
        displayDistanceFromMetresRounded(Vector3.Distance(devicePosition, getPosition(settings)));

    public string displayDistanceFromMetresRounded(float distanceMetres) =>
        LBARGlobalSettings.displayDistanceFromMetresRounded(distanceMetres);

    public string popupHeadingString(LBARGlobalSettings settings) => InLanguage(settings, popupHeading);

    public string popupTextString(LBARGlobalSettings settings) => InLanguage(settings, popupText);

    private static string InLanguage(LBARGlobalSettings settings, Dictionary<string, string>? texts)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return texts is not null && texts.TryGetValue(settings.lang_code, out var text) ? text : "";
    }

    public void loadSprites()
    {
        var resources = Services.Resources;
        markerSpriteNormal = resources.LoadSprite("marker_icons_unvisited/" + id);
        markerSpriteVisited = resources.LoadSprite("marker_icons_visited/" + id);
        markerSpriteHero = resources.LoadSprite("hero_images/" + id);
    }

    /// <summary>
    /// Takes the list's side of another reading of the same marker (type, texts, place, placement record),
    /// keeping this one's visit, photo and range; its scene position is worked out afresh.
    /// </summary>
    public void TakeListEntry(GameNavMarker entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        marker_type = entry.marker_type;
        popupHeading = entry.popupHeading;
        popupText = entry.popupText;
        lonLat = entry.lonLat;
        config = entry.config;
        worldX = 0f;
        worldZ = 0f;
    }

    public GameNavMarkerState getState() => new(this);

    public void applyState(GameNavMarkerState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        isVisited = state.isVisited;
        photoName = state.photoName;
        photoDescription = state.photoDescription;
        photoRating = state.photoRating;
    }

    /// <summary>
    /// The photo file: the private data folder, "/", the id and "_best_Image.png". An id that could name
    /// a place outside the folder is written in its safe form (see <see cref="PhotoFileName"/>).
    /// </summary>
    public string SavedFilePath()
    {
        _savedFilePath ??= Services.Files.PrivateDataPath + "/" + PhotoFileName(id);
        return _savedFilePath;
    }

    /// <summary>
    /// The photo's file name for a marker id. Ordinary ids are used as they are, so photos keep their
    /// names; separators, NUL, other characters no file name may hold, and "%" itself are
    /// percent-encoded, so any id names exactly one file directly inside the private data folder.
    /// </summary>
    public static string PhotoFileName(string markerId)
    {
        ArgumentNullException.ThrowIfNull(markerId);
        var invalid = Path.GetInvalidFileNameChars();
        var b = new System.Text.StringBuilder(markerId.Length + PhotoFileSuffix.Length);
        foreach (char c in markerId)
        {
            if (c is '/' or '\\' or '%' || c < ' ' || Array.IndexOf(invalid, c) >= 0)
            {
                foreach (byte part in System.Text.Encoding.UTF8.GetBytes(c.ToString()))
                {
                    b.Append('%').Append(part.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
                }
            }
            else
            {
                b.Append(c);
            }
        }
        return b.Append(PhotoFileSuffix).ToString();
    }

    /// <summary>Writes the photo as PNG, replacing the marker's earlier one, and drops the cached picture.</summary>
    public void SaveImage(Texture snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var services = Services;
        // The file system writes to a temporary name and renames, so a crash never leaves half a photo.
        services.Files.WriteAllBytes(SavedFilePath(), services.Png.Encode(snapshot));
        _savedImage = null;
    }

    /// <summary>Drops the cached photo, so the next <see cref="GetSavedImage"/> reads the file a background writer just replaced.</summary>
    public void ForgetSavedImage() => _savedImage = null;

    public Texture? GetSavedImage()
    {
        if (_savedImage is not null) return _savedImage;
        _savedImage = LoadImage();
        return _savedImage;
    }

    /// <summary>The decoded photo file; none when there is no file, it does not decode as a picture, or it is larger than <see cref="MaxPhotoSide"/>.</summary>
    public Texture? LoadImage()
    {
        var services = Services;
        var path = SavedFilePath();
        if (!services.Files.Exists(path)) return null;
        try
        {
            var data = services.Files.ReadAllBytes(path);
            if (services.Png.ReadSize(data) is { } size && (size.Width > MaxPhotoSide || size.Height > MaxPhotoSide))
            {
                services.Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"The photo {path} is {size.Width} × {size.Height} pixels, larger than the {MaxPhotoSide} a side a photo may be; it is not shown."));
                return null;
            }
            var texture = services.Png.Decode(data, MaxPhotoSide);
            if (texture is not null) texture.Name = path;
            return texture;
        }
        catch (IOException)
        {
            // Unreadable right now (removed or locked between the test and the read): no photo, looked for again next time.
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
