/*
 * Tests the journal, the scrolling grid with one entry per marker: its layout, its rebuilding when
 * opened again, and the picture and tick of each entry. Open fixes the list's width, shows the
 * journal and returns a SceneObjectRects, which turns layout rectangles into offsets from the
 * top-left corner. Other tests take a real photo or put a damaged file in its place, to check that
 * an entry falls back to the marker's character when no usable picture exists.
 */
using System.Buffers.Binary;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;
using Lbar.Game;

namespace Lbar.Tests.Game;

public sealed class JournalTests
{
    private static PhotoFixture Five(string name) => new(name, PhotoFixture.Ghosts(
        ("ghost1", 0, 300), ("ghost2", 0, 400), ("ghost3", 0, 500), ("ghost4", 0, 600), ("ghost5", 0, 700)));

    private static SceneObjectRects Open(PhotoFixture f, float width)
    {
        f.World.Frame();
        var list = f.Manager.journal!.FindChild("List")!;
        // The width has to be set before ShowJournal, because the entry sizes are worked out from
        // it when the journal opens.
        list.GetComponent<RectLayout>()!.Centered(0, 0, width, 1400);
        f.Manager.ShowJournal();
        f.World.Frame();
        return new SceneObjectRects(GameJournal.ContentArea(f.Manager.journal)!);
    }

    [Fact]
    public void Five_markers_in_a_content_area_seven_hundred_wide()
    {
        using var f = Five("layout");
        var journal = Open(f, 700);
        Assert.Equal(5, journal.Content.ChildCount);
        // Five entries in two columns fill three rows, and 3 × 320 = 960.
        Assert.Equal(960, journal.Content.GetComponent<RectLayout>()!.Height);
        // Two columns with a gap of 20 in a width of 700 give (700 − 20) / 2 = 340 each, so the
        // second column starts at 360. Rows are 300 high plus the same gap, so they start at 0,
        // 320 and 640.
        var expected = new (float X, float Y)[] { (0, 0), (360, 0), (0, 320), (360, 320), (0, 640) };
        for (int k = 0; k < 5; k++)
        {
            var entry = journal.Content.GetChild(k);
            Assert.Equal($"ghost{k + 1}_entry", entry.Name);
            var (x, y, w, h) = journal.Offsets(entry);
            Assert.Equal((expected[k].X, expected[k].Y, 340f, 300f), (x, y, w, h));
        }
        Assert.Contains("width: 340, x offset: 360, y offset: 320", f.World.Log.Lines);
    }

    [Fact]
    public void An_empty_journal_is_one_row_high_and_opening_twice_leaves_one_entry_per_marker()
    {
        using (var empty = new PhotoFixture("empty", "{}"))
        {
            // With nothing to find the first check would finish the game; the journal is looked at first.
            empty.Manager.minTime = double.MaxValue;
            var journal = Open(empty, 700);
            Assert.Equal(0, journal.Content.ChildCount);
            // No entries would give no rows, but the height does not drop below one row of 320.
            Assert.Equal(320, journal.Content.GetComponent<RectLayout>()!.Height);
        }
        using var f = Five("twice");
        var again = Open(f, 700);
        f.Manager.ShowJournal();
        f.World.Frame();
        Assert.Equal(5, again.Content.ChildCount);
        // Searches the whole scene and not just the content area, so an old entry left somewhere
        // else would also be found.
        Assert.Single(f.World.World.ActiveScene!.Roots.SelectMany(AllObjects), o => o.Name == "ghost3_entry");
    }

    [Fact]
    public async Task Entries_show_the_photo_or_the_character_and_hide_the_tick_of_an_unfound_one()
    {
        using var f = new PhotoFixture("entries", PhotoFixture.Ghosts(("ghost1", 0, 10), ("ghost2", 0, 500)));
        f.World.Frame();
        f.AimAt("ghost1");
        f.Press();
        await f.SavedAsync();
        f.Manager.ShowJournal();
        f.World.Frame();
        var found = f.World.Find("ghost1_entry");
        var photo = found.FindChild("Image")!.GetComponent<Image>()!.Sprite!;
        Assert.Equal((540f, 540f), (photo.Rect.Width, photo.Rect.Height));
        // The texture carries the path of its file, which shows that the picture was loaded from
        // the saved photo.
        Assert.Equal(f.Marker("ghost1").SavedFilePath(), photo.Texture.Name);
        Assert.Equal(1f, found.FindChild("tick")!.GetComponent<Image>()!.Color.A);
        Assert.Equal("Heading ghost1", found.FindChild("Text")!.GetComponent<Text>()!.Value);

        var unfound = f.World.Find("ghost2_entry");
        Assert.Same(f.Marker("ghost2").markerSpriteHero, unfound.FindChild("Image")!.GetComponent<Image>()!.Sprite);
        // Without this the check above would also pass if both sprites were null.
        Assert.NotNull(f.Marker("ghost2").markerSpriteHero);
        // The tick is hidden by an alpha of 0 while its object stays in place, so the test reads
        // the colour and not the active state.
        Assert.Equal(new Color(1, 1, 1, 0), unfound.FindChild("tick")!.GetComponent<Image>()!.Color);

        // Tapping an entry opens its details over the journal.
        f.World.TapUi("ghost2_entry");
        Assert.True(f.Manager.ARMarkerDetailsPanel!.ActiveSelf);
        Assert.Same(f.Marker("ghost2"), f.Manager.tappedNavMarker);
        Assert.True(f.Manager.journal!.ActiveSelf);
    }

    public static TheoryData<string, byte[]> BadPhotos()
    {
        var png = new Lbar.Engine.Files.ManagedPngCodec().Encode(new Texture(8, 8, TextureFormat.Rgb24));
        // A copy, because the truncated case below still needs the untouched bytes.
        var huge = (byte[])png.Clone();
        // A header that claims 100 000 × 100 000 pixels, with its checksum made right.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 100_000);
        // In a PNG the header chunk's type is at byte 12 and its 13 data bytes start at 16 with
        // width and height; the checksum at 29 covers both parts. With a wrong checksum the file
        // could be refused for that reason, and the claimed size would go untested.
        BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(29), Lbar.Engine.Files.ManagedPngCodec.ChunkCrc(huge.AsSpan(12, 4), huge.AsSpan(16, 13)));
        return new TheoryData<string, byte[]>
        {
            { "not a png", "GIF89a this is no photo"u8.ToArray() },
            { "truncated", png[..(png.Length / 2)] },
            { "huge", huge },
            { "empty", [] },
        };
    }

    [Theory]
    [MemberData(nameof(BadPhotos))]
    public void A_found_marker_whose_photo_cannot_be_read_shows_its_character(string what, byte[] file)
    {
        using var f = new PhotoFixture("bad-" + what.Replace(' ', '-'), PhotoFixture.Ghosts(("ghost1", 0, 300)));
        f.World.Frame();
        var marker = f.Marker("ghost1");
        // The visit is set by hand and the file written directly, so the marker looks photographed
        // although no valid picture was ever saved. This has to happen before the journal opens
        // and builds its entries.
        marker.isVisited = true;
        marker.photoRating = "8";
        File.WriteAllBytes(marker.SavedFilePath(), file);
        f.Manager.ShowJournal();
        f.World.Frame();
        Assert.Same(marker.markerSpriteHero, f.World.Find("ghost1_entry").FindChild("Image")!.GetComponent<Image>()!.Sprite);
        f.World.TapUi("ghost1_entry");
        var print = f.Manager.detailPhoto!.GetComponent<PolaroidScript>()!;
        Assert.True(print.Object.ActiveSelf);
        // The print still appears with its rating, since that comes from the marker; just the
        // picture is left empty.
        Assert.Null(print.picture!.Texture);
        Assert.Equal("8/10", print.rating!.Value);
        Assert.DoesNotContain(f.World.Log.Lines, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Walks the tree recursively, giving the object itself first and then its descendants,
    /// inactive or not as Children lists them.
    /// </summary>
    private static IEnumerable<Lbar.Engine.Objects.SceneObject> AllObjects(Lbar.Engine.Objects.SceneObject o) =>
        o.Children.SelectMany(AllObjects).Prepend(o);

    /// <summary>Entry rectangles measured from the content area's top-left corner.</summary>
    private sealed class SceneObjectRects(Lbar.Engine.Objects.SceneObject content)
    {
        public Lbar.Engine.Objects.SceneObject Content { get; } = content;

        public (float X, float Y, float W, float H) Offsets(Lbar.Engine.Objects.SceneObject entry)
        {
            var area = Content.GetComponent<RectLayout>()!.Rect;
            var r = entry.GetComponent<RectLayout>()!.Rect;
            // Layout rectangles grow upwards, so the distance down from the top is the difference
            // of the two YMax values: with the area's top at 960 and an entry's at 640, the offset
            // is 320.
            return (r.X - area.X, area.YMax - r.YMax, r.Width, r.Height);
        }
    }
}
