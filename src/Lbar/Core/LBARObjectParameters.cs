using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lbar.Engine.Maths;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;
using Lbar.Engine.Files;

namespace Lbar.Core;

/// <summary>
/// Where and how one anchored object stands: anchor, height, rotation, scale, locks and viewing
/// restriction. Field names are the JSON keys. The four derived scene values are worked out on first
/// request and kept; a kept value whose squared length is below the zero tolerance counts as not yet
/// worked out and is computed again.
/// </summary>
public sealed class LBARObjectParameters
{
    /// <summary>Preference key suffix of the record edited on site; it wins over the default.</summary>
    public const string InitParamsSuffix = "_initParams";

    /// <summary>Preference key suffix of the default record.</summary>
    public const string InitDefaultParamsSuffix = "_initDefaultParams";

    public double targetLatitude;
    public double targetLongitude;
    public float coordinateY;
    public float initialRotationX;
    public float initialRotationY;
    public float initialRotationZ;
    public float scaleX;
    public float scaleY;
    public float scaleZ;
    public float distanceChangeLockDistance;
    public float displayDirectionLockDistance;
    public string uid = "";
    public bool viewingLocationsRestrictionEnabled;
    public bool viewingTimeRestrictionEnabled;
    public double viewingLocationLatitude;
    public double viewingLocationLongitude;
    public float viewingLocationRadius;
    public float viewingTimeSeconds;
    public bool coordsOnly;
    public float photoFocusHeight;

    // Only quotes, backslashes and control characters are escaped, so a uid like "Café_Statue" stays readable in the store.
    private static readonly JsonSerializerOptions UidWriting = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private Vector3 rotation;
    private Vector3 scale;
    private Vector3 targetPosition;
    private Vector3 viewingPosition;

    public LBARObjectParameters()
    {
    }

    public LBARObjectParameters(string uid)
    {
        this.uid = uid ?? "";
    }

    /// <summary>A record that reproduces the object's placement relative to its parent, anchored at the given position.</summary>
    public static LBARObjectParameters FromSceneObject(string uid, SceneObject sceneObject, double objectLatitude, double objectLongitude)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var euler = sceneObject.LocalEulerAngles;
        var localScale = sceneObject.LocalScale;
        return new LBARObjectParameters(uid)
        {
            targetLatitude = objectLatitude,
            targetLongitude = objectLongitude,
            coordinateY = sceneObject.LocalPosition.Y,
            initialRotationX = euler.X,
            initialRotationY = euler.Y,
            initialRotationZ = euler.Z,
            scaleX = localScale.X,
            scaleY = localScale.Y,
            scaleZ = localScale.Z,
        };
    }

    /// <summary>The preference key of the on-site record of an object.</summary>
    public static string InitParamsKey(string uid) => uid + InitParamsSuffix;

    /// <summary>The preference key of the default record of an object.</summary>
    public static string InitDefaultParamsKey(string uid) => uid + InitDefaultParamsSuffix;

    // ---- Derived values ---------------------------------------------------------------------------

    public Vector3 targetRotation()
    {
        if (VectorMath.IsZero(rotation)) rotation = new Vector3(initialRotationX, initialRotationY, initialRotationZ);
        return rotation;
    }

    public Vector3 targetScale()
    {
        if (VectorMath.IsZero(scale)) scale = new Vector3(scaleX, scaleY, scaleZ);
        return scale;
    }

    /// <summary>The anchor in scene coordinates, converted with the start coordinate and demo mode of the first request.</summary>
    public Vector3 targetPositionWorld(LBARGlobalSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (VectorMath.IsZero(targetPosition))
        {
            targetPosition = new Vector3(
                settings.GetWorldCoordinateX(targetLatitude, targetLongitude),
                coordinateY,
                settings.GetWorldCoordinateZ(targetLatitude, targetLongitude));
        }
        return targetPosition;
    }

    /// <summary>The centre of the viewing circle in scene coordinates, on the ground (height 0).</summary>
    public Vector3 viewingPositionWorld(LBARGlobalSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (VectorMath.IsZero(viewingPosition))
        {
            viewingPosition = new Vector3(
                settings.GetWorldCoordinateX(viewingLocationLatitude, viewingLocationLongitude),
                0f,
                settings.GetWorldCoordinateZ(viewingLocationLatitude, viewingLocationLongitude));
        }
        return viewingPosition;
    }

    // ---- JSON -------------------------------------------------------------------------------------

    /// <summary>
    /// The record as one compact JSON object with all twenty keys in declaration order. Numbers carry
    /// the digits that read back to the same 32- or 64-bit value. A value that is not finite (a typed
    /// "NaN") has no JSON number form; it is written as a quoted name, which the reader takes back,
    /// so the text stays readable instead of losing the whole record.
    /// </summary>
    public string ToJson()
    {
        var b = new StringBuilder(512);
        b.Append('{');
        Number(b, "targetLatitude", targetLatitude);
        Number(b, "targetLongitude", targetLongitude);
        Number(b, "coordinateY", coordinateY);
        Number(b, "initialRotationX", initialRotationX);
        Number(b, "initialRotationY", initialRotationY);
        Number(b, "initialRotationZ", initialRotationZ);
        Number(b, "scaleX", scaleX);
        Number(b, "scaleY", scaleY);
        Number(b, "scaleZ", scaleZ);
        Number(b, "distanceChangeLockDistance", distanceChangeLockDistance);
        Number(b, "displayDirectionLockDistance", displayDirectionLockDistance);
        Key(b, "uid");
        b.Append(JsonSerializer.Serialize(uid ?? "", UidWriting));
        Flag(b, "viewingLocationsRestrictionEnabled", viewingLocationsRestrictionEnabled);
        Flag(b, "viewingTimeRestrictionEnabled", viewingTimeRestrictionEnabled);
        Number(b, "viewingLocationLatitude", viewingLocationLatitude);
        Number(b, "viewingLocationLongitude", viewingLocationLongitude);
        Number(b, "viewingLocationRadius", viewingLocationRadius);
        Number(b, "viewingTimeSeconds", viewingTimeSeconds);
        Flag(b, "coordsOnly", coordsOnly);
        Number(b, "photoFocusHeight", photoFocusHeight);
        b.Append('}');
        return b.ToString();
    }

    private static void Key(StringBuilder b, string key)
    {
        if (b.Length > 1) b.Append(',');
        b.Append('"').Append(key).Append("\":");
    }

    private static void Number(StringBuilder b, string key, double value)
    {
        Key(b, key);
        if (double.IsFinite(value)) b.Append(value.ToString("R", CultureInfo.InvariantCulture));
        else b.Append('"').Append(value.ToString(CultureInfo.InvariantCulture)).Append('"');
    }

    private static void Number(StringBuilder b, string key, float value)
    {
        Key(b, key);
        if (float.IsFinite(value)) b.Append(value.ToString("R", CultureInfo.InvariantCulture));
        else b.Append('"').Append(value.ToString(CultureInfo.InvariantCulture)).Append('"');
    }

    private static void Flag(StringBuilder b, string key, bool value)
    {
        Key(b, key);
        b.Append(value ? "true" : "false");
    }

    /// <summary>
    /// Reads a record: keys in any order, blanks around separators, whole numbers, unknown keys ignored,
    /// missing keys (and values of the wrong kind) left at their defaults. Text that is empty, not JSON,
    /// or not a JSON object gives no record.
    /// </summary>
    public static LBARObjectParameters? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        // The bytes are made on the stack, or in a borrowed buffer for a long text: a large scene reads a few
        // thousand records as it opens.
        int most = StrictUtf8.GetMaxByteCount(json.Length);
        byte[]? pooled = most > MaxStackBytes ? ArrayPool<byte>.Shared.Rent(most) : null;
        try
        {
            Span<byte> bytes = pooled is null ? stackalloc byte[MaxStackBytes] : pooled;
            int length;
            try
            {
                length = StrictUtf8.GetBytes(json, bytes);
            }
            catch (EncoderFallbackException)
            {
                // Text that cannot be UTF-8 (half a surrogate pair) is refused, as the parser refuses it.
                return null;
            }
            return FromUtf8(bytes[..length]);
        }
        finally
        {
            if (pooled is not null) ArrayPool<byte>.Shared.Return(pooled);
        }
    }

    /// <summary>
    /// Reads a record from its UTF-8 bytes, as <see cref="FromJson"/> reads its text, straight from them and
    /// without building a document. Bytes that are not UTF-8 give no record.
    /// </summary>
    public static LBARObjectParameters? FromUtf8(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            var p = new LBARObjectParameters();
            Span<char> buffer = stackalloc char[MaxPlainName];
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // A name with escapes is unescaped (one escaping half a surrogate pair cannot be, and the
                // record is not read); a plain one is only decoded into the buffer.
                ReadOnlySpan<char> name = reader.ValueIsEscaped || reader.ValueSpan.Length > MaxPlainName
                    ? reader.GetString()
                    : buffer[..Encoding.UTF8.GetChars(reader.ValueSpan, buffer)];
                reader.Read();
                p.Read(name, ref reader);
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            }
            // Whatever follows the record's object is read too: anything but space makes the text bad.
            while (reader.Read())
            {
            }
            return p;
        }
        catch (Exception e) when (JsonInput.IsBadText(e))
        {
            // Among them a key or uid escaping half a surrogate pair ("\udfff"), which parses but cannot be read.
            return null;
        }
    }

    /// <summary>
    /// The record stored under the key, read from the store's own bytes; null when there is none or it cannot
    /// be read. <paramref name="stored"/> tells whether the key holds anything at all: a value of another type
    /// is stored and reads as no record.
    /// </summary>
    public static LBARObjectParameters? FromStore(IPreferences preferences, string key, out bool stored)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (preferences.TryReadText(key, ReadUtf8, out var record))
        {
            stored = true;
            // Bytes that are not UTF-8 (a store another program wrote) are read as the text they decode to,
            // as reading the text would.
            return record ?? FromJson(preferences.GetString(key));
        }
        stored = preferences.HasKey(key);
        return null;
    }

    private static readonly Utf8TextReader<LBARObjectParameters?> ReadUtf8 = FromUtf8;

    private const int MaxPlainName = 64;

    /// <summary>A record's text up to about 680 letters is turned into bytes on the stack (a written record is some 500).</summary>
    private const int MaxStackBytes = 2048;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Takes the value under a name this record knows; the reader stands on the value.</summary>
    private void Read(scoped ReadOnlySpan<char> name, ref Utf8JsonReader v)
    {
        switch (name)
        {
            case "targetLatitude": ReadDouble(ref v, ref targetLatitude); break;
            case "targetLongitude": ReadDouble(ref v, ref targetLongitude); break;
            case "coordinateY": ReadFloat(ref v, ref coordinateY); break;
            case "initialRotationX": ReadFloat(ref v, ref initialRotationX); break;
            case "initialRotationY": ReadFloat(ref v, ref initialRotationY); break;
            case "initialRotationZ": ReadFloat(ref v, ref initialRotationZ); break;
            case "scaleX": ReadFloat(ref v, ref scaleX); break;
            case "scaleY": ReadFloat(ref v, ref scaleY); break;
            case "scaleZ": ReadFloat(ref v, ref scaleZ); break;
            case "distanceChangeLockDistance": ReadFloat(ref v, ref distanceChangeLockDistance); break;
            case "displayDirectionLockDistance": ReadFloat(ref v, ref displayDirectionLockDistance); break;
            case "uid":
                if (v.TokenType == JsonTokenType.String) uid = v.GetString() ?? "";
                break;
            case "viewingLocationsRestrictionEnabled": ReadBool(ref v, ref viewingLocationsRestrictionEnabled); break;
            case "viewingTimeRestrictionEnabled": ReadBool(ref v, ref viewingTimeRestrictionEnabled); break;
            case "viewingLocationLatitude": ReadDouble(ref v, ref viewingLocationLatitude); break;
            case "viewingLocationLongitude": ReadDouble(ref v, ref viewingLocationLongitude); break;
            case "viewingLocationRadius": ReadFloat(ref v, ref viewingLocationRadius); break;
            case "viewingTimeSeconds": ReadFloat(ref v, ref viewingTimeSeconds); break;
            case "coordsOnly": ReadBool(ref v, ref coordsOnly); break;
            case "photoFocusHeight": ReadFloat(ref v, ref photoFocusHeight); break;
            default: break;
        }
    }

    private static void ReadDouble(ref Utf8JsonReader v, ref double field)
    {
        if (v.TokenType == JsonTokenType.Number)
        {
            if (v.TryGetDouble(out double d)) field = d;
        }
        else if (v.TokenType == JsonTokenType.String && TryNamedValue(v.GetString(), out double named))
        {
            field = named;
        }
    }

    private static void ReadFloat(ref Utf8JsonReader v, ref float field)
    {
        if (v.TokenType == JsonTokenType.Number)
        {
            // Parsed straight to 32 bits from the digits, so a value written by any writer lands on the nearest float.
            if (float.TryParse(v.ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) field = f;
        }
        else if (v.TokenType == JsonTokenType.String && TryNamedValue(v.GetString(), out double named))
        {
            field = (float)named;
        }
    }

    private static bool TryNamedValue(string? text, out double value)
    {
        switch (text)
        {
            case "NaN": value = double.NaN; return true;
            case "Infinity": value = double.PositiveInfinity; return true;
            case "-Infinity": value = double.NegativeInfinity; return true;
            default: value = 0; return false;
        }
    }

    private static void ReadBool(ref Utf8JsonReader v, ref bool field)
    {
        if (v.TokenType == JsonTokenType.True) field = true;
        else if (v.TokenType == JsonTokenType.False) field = false;
    }

    /// <summary>One line for the debug log: uid, coordsOnly, latitude, longitude and height in the device's number format.</summary>
    public override string ToString() =>
        uid + "," + (coordsOnly ? "True" : "False")
        + " lat:" + NumberText.Show(targetLatitude)
        + " lon:" + NumberText.Show(targetLongitude)
        + " coordy:" + NumberText.Show(coordinateY);
}
