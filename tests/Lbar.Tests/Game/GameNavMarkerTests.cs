/*
 * Checks the marker data behind the game: the range state, names and texts of a GameNavMarker, the
 * JSON readers for marker lists and saved progress, the ordered marker table, and the photo and
 * sprite files. The readers report bad input by returning null with an error text, so the tests
 * look at both. Most tests need only plain objects. Those that touch files or resources open a
 * TestWorld and give its Platform to the marker before calling it.
 */
using Lbar.App;
using Lbar.Core;
using Lbar.Engine.Headless;
using Lbar.Engine.Rendering;
using Lbar.Game;

namespace Lbar.Tests.Game;

public sealed class GameNavMarkerTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a test may change the
    /// language here without affecting another.
    /// </summary>
    private readonly LBARGlobalSettings settings = new();

    [Fact]
    public void Range_has_hysteresis_between_thirty_and_forty_metres()
    {
        // One marker takes the whole walk because the answer depends on the state before it: 35 m
        // counts as in range after 29.9 but as out of range after 40.01. Both limits are strict,
        // so exactly 30 does not enter and exactly 40 does not leave.
        var m = new GameNavMarker();
        (float Distance, bool InRange)[] walk = [(30f, false), (29.9f, true), (35f, true), (40f, true), (40.01f, false), (35f, false)];
        foreach (var (d, expected) in walk)
        {
            m.lastKnownDistanceTo = d;
            m.checkIsInRange(settings);
            Assert.True(expected == m.inRange, $"at {d} m");
        }
    }

    [Fact]
    public void The_billboards_name_follows_a_changed_id()
    {
        var m = new GameNavMarker { id = "lantern" };
        Assert.Equal("lantern_marker", m.BillboardName);
        // Two reads must give the same string object, so the name is not built anew at each read;
        // the changed id below must still replace it.
        Assert.Same(m.BillboardName, m.BillboardName);

        m.id = "miner";
        Assert.Equal("miner_marker", m.BillboardName);
    }

    [Fact]
    public void Texts_follow_the_language_at_each_call()
    {
        // Marker a has a German popupText only and b has no texts, so in English these come back
        // as an empty string, not as the German text or null.
        var list = GameMarkerList.Read("""
            {"a":{"id":"a","marker_type":"ghost","popupHeading":{"en":"Lantern","de":"Laterne"},"popupText":{"de":"nur deutsch"},"lonLat":[145.13,-38.16]},
             "b":{"id":"b","marker_type":"ghost","lonLat":[1,2]}}
            """, out var error);
        Assert.NotNull(list);
        var (a, b) = (list[0], list[1]);
        // lonLat holds the longitude first, so the latitude is its second number.
        Assert.Equal(-38.16, a.lat());
        Assert.Equal(145.13, a.lon());
        Assert.Equal("Lantern", a.popupHeadingString(settings));
        Assert.Equal("", a.popupTextString(settings));
        Assert.Equal("", b.popupHeadingString(settings));
        // The markers are not read again: the language is looked up in the settings at each call.
        settings.lang_code = "de";
        Assert.Equal("Laterne", a.popupHeadingString(settings));
        Assert.Equal("nur deutsch", a.popupTextString(settings));
        Assert.Empty(error);
    }

    [Fact]
    public void An_empty_heading_reads_as_absent_and_a_plain_one_spoils_the_whole_list()
    {
        var ok = GameMarkerList.Read("""{"g":{"id":"g","marker_type":"ghost","popupHeading":"","popupText":"","lonLat":[1,2]}}""", out _);
        Assert.NotNull(ok);
        Assert.Null(ok[0].popupHeading);
        Assert.Null(ok[0].popupText);

        // Marker x is well formed, yet nothing of the list is returned, because one heading that
        // is a non-empty string instead of a language map refuses it all. The error names the
        // member at fault.
        var bad = GameMarkerList.Read("""{"x":{"id":"x","marker_type":"ghost","lonLat":[1,2]},"g":{"id":"ghost3","marker_type":"ghost","popupHeading":"Ghost3","lonLat":[1,2]}}""", out var error);
        Assert.Null(bad);
        Assert.Contains("popupHeading", error, StringComparison.Ordinal);
        // The built-in list has plain headings, so a game started on it has no markers.
        Assert.Null(GameMarkerList.Read(settings.markersConfig, out _));
    }

    /// <summary>
    /// The rows fail at different depths: text that is not JSON, a root that is not an object, a
    /// marker that is not an object, and members of the wrong type. In each case the reader returns
    /// null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"a":5}""")]
    [InlineData("""{"a":{"id":7}}""")]
    [InlineData("""{"a":{"id":"a","lonLat":"145,-38"}}""")]
    [InlineData("""{"a":{"id":"a","lonLat":[1,"2"]}}""")]
    [InlineData("""{"a":{"id":"a","popupHeading":{"en":3}}}""")]
    [InlineData("""{"a":{"id":"a","config":[1]}}""")]
    [InlineData("""{"a":{"id":"a","worldX":"far"}}""")]
    public void Lists_that_do_not_fit_cannot_be_read(string text)
    {
        Assert.Null(GameMarkerList.Read(text, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void List_keys_match_exactly_and_unknown_ones_are_ignored()
    {
        // The id comes from the exact member "id", neither from "ID" nor from the list key "k". A
        // lonLat with one number is still readable, but leaves the marker without a position.
        var list = GameMarkerList.Read("""{"k":{"ID":"upper","id":"g1","type":"st-marker","colour":"red","lonLat":[1],"worldX":3.5,"config":{"targetLatitude":-38.1,"photoFocusHeight":1.4}}}""", out _);
        Assert.NotNull(list);
        var m = Assert.Single(list);
        Assert.Equal("g1", m.id);
        Assert.False(m.HasPosition);
        Assert.Equal(3.5f, m.worldX);
        Assert.Equal(1.4f, m.config!.photoFocusHeight);
    }

    [Fact]
    public void The_table_keeps_list_order_and_a_later_id_replaces_in_place()
    {
        var table = new GameMarkerTable();
        foreach (var id in new[] { "ghost3", "ghost1", "ghost2" }) table.Put(new GameNavMarker { id = id });
        var replacement = new GameNavMarker { id = "ghost1", isVisited = true };
        // The replacement keeps the second place instead of moving to the end, and the visited
        // count follows the new object.
        table.Put(replacement);
        Assert.Equal(["ghost3", "ghost1", "ghost2"], table.Keys);
        Assert.Same(replacement, table["ghost1"]);
        Assert.Equal(1, table.VisitedCount);
    }

    [Fact]
    public void Saved_progress_is_compact_in_table_order_with_nulls_for_absent_texts()
    {
        var table = new GameMarkerTable();
        table.Put(new GameNavMarker { id = "b", isVisited = true, photoName = "Gate \"keeper\"", photoDescription = "Perfectly framed", photoRating = "8" });
        table.Put(new GameNavMarker { id = "a" });
        var text = GameProgress.Write(table);
        // The exact text matters here: no spaces, the marker id as key, and null written out for a
        // missing photo text, which the reader below turns back into null.
        Assert.Equal("""{"b":{"isVisited":true,"photoName":"Gate \"keeper\"","photoDescription":"Perfectly framed","photoRating":"8"},"a":{"isVisited":false,"photoName":null,"photoDescription":null,"photoRating":null}}""", text);

        var states = GameProgress.Read(text, out _)!;
        Assert.Equal(["b", "a"], states.Keys);
        Assert.True(states["b"].isVisited);
        Assert.Equal("Gate \"keeper\"", states["b"].photoName);
        Assert.Null(states["a"].photoRating);
    }

    /// <summary>
    /// A null member is left out of the result, so callers must expect an id to be missing. A wrong
    /// type, text that is cut off or a root that is not an object refuses the whole text.
    /// </summary>
    [Theory]
    [InlineData("""{"a":null,"b":{"isVisited":true}}""", true)]
    [InlineData("""{"a":{"isVisited":"yes"}}""", false)]
    [InlineData("""{"a":[true]}""", false)]
    [InlineData("""{"a":{"photoName":5}}""", false)]
    [InlineData("""{"a":{"isVisited":true""", false)]
    [InlineData("""42""", false)]
    public void Saved_progress_reader_takes_null_members_as_no_state_and_refuses_the_rest(string text, bool readable)
    {
        var states = GameProgress.Read(text, out var error);
        Assert.Equal(readable, states is not null);
        if (readable)
        {
            Assert.False(states!.ContainsKey("a"));
            Assert.True(states["b"].isVisited);
        }
        else
        {
            Assert.NotEmpty(error);
        }
    }

    [Fact]
    public void A_photo_replaces_the_file_and_is_read_again_after_it_was_missing()
    {
        using var w = new TestWorld(name: "photo");
        var m = new GameNavMarker { id = "ghost1", Platform = w.Platform };
        Assert.Equal(w.Files.PrivateDataPath + "/ghost1_best_Image.png", m.SavedFilePath());
        // Finding no file must not be remembered as the answer, or the photo saved next would stay
        // unseen by this marker.
        Assert.Null(m.GetSavedImage());

        m.SaveImage(Solid(4, new Color(1, 0, 0)));
        var first = m.GetSavedImage();
        Assert.NotNull(first);
        Assert.Same(first, m.GetSavedImage());
        Assert.Equal(TextureFormat.Rgb24, first.Format);

        // A different size and colour show that saving also replaces the picture the marker
        // already holds. The single file afterwards shows that the old photo was overwritten and
        // no extra file stayed behind.
        m.SaveImage(Solid(6, new Color(0, 0, 1)));
        var second = m.GetSavedImage()!;
        Assert.Equal(6, second.Width);
        Assert.Equal(new Color(0, 0, 1), second.GetPixel(3, 3));
        Assert.Single(Directory.GetFiles(w.Files.PrivateDataPath));

        // Three bytes are no image. A new marker is needed to see this, as the first one still
        // holds its loaded picture and would not have to read the file.
        File.WriteAllBytes(m.SavedFilePath(), [1, 2, 3]);
        var other = new GameNavMarker { id = "ghost1", Platform = w.Platform };
        Assert.Null(other.GetSavedImage());
    }

    /// <summary>
    /// The ids hold path separators, a parent folder, a NUL character and a percent sequence, any
    /// of which could change the path or be refused if used as they stand.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("x\0y")]
    [InlineData("c:\\temp\\x")]
    [InlineData("%2F")]
    public void Any_marker_id_names_one_file_directly_inside_the_private_folder(string id)
    {
        using var w = new TestWorld(name: "safe-name");
        var m = new GameNavMarker { id = id, Platform = w.Platform };
        m.SaveImage(Solid(2, Color.White));
        var file = Assert.Single(Directory.GetFiles(w.Files.PrivateDataPath));
        // GetFullPath resolves any ".." left in the path, so equality with the listed file shows
        // that the photo lies directly in the folder.
        Assert.Equal(Path.GetFullPath(m.SavedFilePath()), file);
        Assert.EndsWith("_best_Image.png", file, StringComparison.Ordinal);
        Assert.NotNull(m.GetSavedImage());
        // If these two ids shared a file name, one marker's photo would overwrite the other's.
        Assert.NotEqual(GameNavMarker.PhotoFileName("a/b"), GameNavMarker.PhotoFileName("a%2Fb"));
    }

    [Fact]
    public void Every_ghost_of_the_venue_has_its_three_pictures()
    {
        using var w = new TestWorld(resourceFolders: [LbarApp.BuiltInResourcesPath], name: "sprites");
        var list = GameMarkerList.Read(w.Resources.LoadText("game_configs/vm"), out var error);
        // The reader's error serves as the failure message, so a broken venue list says what is
        // wrong with it.
        Assert.True(list is not null, error);
        var ghosts = list.Where(m => m.marker_type == "ghost").ToList();
        Assert.Equal(8, ghosts.Count);
        foreach (var ghost in ghosts)
        {
            // The platform has to be set before loadSprites, which gets the pictures through it.
            ghost.Platform = w.Platform;
            ghost.loadSprites();
            Assert.NotNull(ghost.markerSpriteNormal);
            Assert.NotNull(ghost.markerSpriteVisited);
            Assert.Equal(512, ghost.markerSpriteHero!.Texture.Width);
        }
        // A marker without pictures keeps null sprites and loading does not throw, so code that
        // draws them has to allow for null.
        var stranger = new GameNavMarker { id = "nobody", Platform = w.Platform };
        stranger.loadSprites();
        Assert.Null(stranger.markerSpriteHero);
    }

    /// <summary>
    /// Makes a square of one colour, so that its width and any single pixel are enough to tell
    /// which picture came back. The billboard tests use it for their sprites too.
    /// </summary>
    internal static Texture Solid(int size, Color c)
    {
        var t = new Texture(size, size, TextureFormat.Rgb24);
        t.Fill(c);
        return t;
    }
}
