using System.Text.Json.Serialization;

namespace Lbar.Map;

/// <summary>
/// The reader of the map page's messages: keys match exactly, records are public fields, unknown keys
/// are skipped, and a value of the wrong type fails what holds it (a marker, or else the whole message).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(MapCallEnvelope))]
[JsonSerializable(typeof(NavMarker))]
internal sealed partial class MapJsonContext : JsonSerializerContext;
