using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Device;

/// <summary>The venue's colours, in the simulated camera and on its maps: a temperate park in late-morning light.</summary>
internal static class VenuePalette
{
    public static readonly Color Fields = new(0.46f, 0.55f, 0.35f);
    public static readonly Color Bark = new(0.36f, 0.27f, 0.19f);
    public static readonly Color Timber = new(0.56f, 0.39f, 0.23f);
    public static readonly Color Iron = new(0.16f, 0.17f, 0.18f);
    public static readonly Color Roof = new(0.38f, 0.36f, 0.35f);
    public static readonly Color Plinth = new(0.45f, 0.43f, 0.40f);
    public static readonly Color Glass = new(0.22f, 0.30f, 0.36f);

    private static readonly Color[] Walls = [new(0.86f, 0.80f, 0.68f), new(0.70f, 0.50f, 0.38f), new(0.80f, 0.78f, 0.74f)];
    private static readonly Color[] Foliage = [new(0.24f, 0.45f, 0.20f), new(0.30f, 0.50f, 0.22f), new(0.36f, 0.52f, 0.20f), new(0.20f, 0.40f, 0.22f)];
    private static readonly Color[] Needle = [new(0.13f, 0.32f, 0.20f), new(0.16f, 0.36f, 0.22f), new(0.11f, 0.28f, 0.18f)];
    private static readonly Color[] Blooms = [new(0.85f, 0.35f, 0.45f), new(0.92f, 0.78f, 0.30f), new(0.75f, 0.40f, 0.75f), new(0.95f, 0.95f, 0.92f), new(0.88f, 0.30f, 0.25f)];

    /// <summary>
    /// The colour of a kind of area, as the simulated camera lays it on the ground and the venue check's
    /// picture and the director's map paint it from above (a building seen from above is its roof); kinds
    /// the map invents get grass.
    /// </summary>
    public static Color Area(string kind) => kind switch
    {
        "grounds" => new(0.42f, 0.58f, 0.28f),
        "lawn" => new(0.48f, 0.68f, 0.30f),
        "garden" => new(0.40f, 0.45f, 0.26f),
        "forest" => new(0.30f, 0.34f, 0.20f),
        "parking" => new(0.42f, 0.42f, 0.43f),
        "water" => new(0.28f, 0.47f, 0.62f),
        "building" => Roof,
        _ => new(0.44f, 0.60f, 0.29f),
    };

    private static readonly string[] GroundOrder = ["grounds", "lawn", "garden", "forest", "parking", "water"];

    /// <summary>
    /// Where an area of this kind is laid down, each over those before (order by it, keeping the file's order
    /// within one place): the grounds, lawns, gardens, forest, car parks and water, then kinds the map
    /// invents, and buildings on top.
    /// </summary>
    public static int LayingOrder(string kind) =>
        kind == "building" ? GroundOrder.Length + 1 : Array.IndexOf(GroundOrder, kind) is int i and >= 0 ? i : GroundOrder.Length;

    public static Color PathSurface(string kind) => kind switch
    {
        "main" => new(0.80f, 0.74f, 0.60f),
        "loop" => new(0.77f, 0.70f, 0.55f),
        "track" => new(0.64f, 0.54f, 0.40f),
        _ => new(0.77f, 0.70f, 0.55f),
    };

    public static Color PathEdge(string kind) => kind == "track" ? new(0.45f, 0.40f, 0.28f) : new(0.58f, 0.56f, 0.50f);

    public static Color Wall(int shade) => Walls[shade % Walls.Length];

    public static Color Leaves(int shade) => Foliage[shade % Foliage.Length];

    public static Color Needles(int shade) => Needle[shade % Needle.Length];

    public static Color Flowers(int shade) => Blooms[shade % Blooms.Length];
}
