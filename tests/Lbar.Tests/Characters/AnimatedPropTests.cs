/*
 * Tests two animated props in one headless world: a panda that draws a number to choose each clip,
 * and a flip-book that shows the cells of a sheet by shifting the texture offset. Panda builds the
 * first with a scripted random source, so a test knows which clips will follow. FlipBook builds
 * the second and keeps its material in the sheet field, which Offsets and the assertions read
 * afterwards, so FlipBook has to be called before Offsets.
 */
using System.Numerics;
using Lbar.Characters;
using Lbar.Content;
using Lbar.Engine.Animation;
using Lbar.Engine.Headless;
using Lbar.Engine.Rendering;

namespace Lbar.Tests.Characters;

public sealed class AnimatedPropTests : IDisposable
{
    private readonly TestWorld world = new(name: nameof(AnimatedPropTests));

    public void Dispose() => world.Dispose();

    /// <summary>Draws the numbers it is given, then keeps drawing the last.</summary>
    private sealed class ScriptedRandom(params int[] draws) : Random
    {
        private int next;

        public override int Next(int maxValue)
        {
            // The scripted numbers only make sense for a draw from 0 to 9, so a different upper
            // bound fails the test at once.
            Assert.Equal(10, maxValue);
            // With draws 8, 9, 7, 2 the fifth and later calls all return 2, because the index
            // stops at the last element. At least one number must be given, or the index would be
            // -1.
            int n = draws[Math.Min(next, draws.Length - 1)];
            next++;
            return n;
        }
    }

    private (ClipAnimation Clips, pandaanimationscript Script) Panda(Random random)
    {
        world.Build(scene =>
        {
            var panda = PandaModel.Build(scene, "Panda");
            // The random source is replaced while the scene is being built, so the very first draw
            // already comes from the script.
            panda.AddComponent<pandaanimationscript>().random = random;
        });
        return (world.Get<ClipAnimation>("Panda"), world.Get<pandaanimationscript>("Panda"));
    }

    /// <summary>
    /// The rows take both ends and the middle of the idle range 0 to 6, then each of the three
    /// numbers that have a clip of their own.
    /// </summary>
    [Theory]
    [InlineData(0, PandaModel.Idle)]
    [InlineData(3, PandaModel.Idle)]
    [InlineData(6, PandaModel.Idle)]
    [InlineData(7, PandaModel.Eat)]
    [InlineData(8, PandaModel.Roar)]
    [InlineData(9, PandaModel.Bite)]
    public void The_draw_chooses_the_clip_and_is_logged(int n, string clip)
    {
        var (clips, _) = Panda(new ScriptedRandom(n));
        // Clears whatever was logged during building, since the whole log is compared below.
        world.Log.Clear();
        world.Frame();

        Assert.Equal(clip, clips.PlayingClip);
        Assert.Equal([$"random number = {n}", "Add animation "], world.Log.Lines);
    }

    [Fact]
    public void A_playing_clip_is_never_interrupted_and_the_next_follows_its_end()
    {
        var (clips, _) = Panda(new ScriptedRandom(8, 9, 7, 2));
        var seen = new List<string?>();
        // Eight seconds hold the roar of 1.6 s, the bite of 1.0 s and the eating of 2.4 s, with
        // about three left for idling.
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            world.Frame();
            seen.Add(clips.PlayingClip);
        }

        // Runs of the same clip, in order, each as long as the clip (or cut by the end of the test).
        var runs = new List<(string? Clip, int Frames)>();
        foreach (var c in seen)
        {
            // A frame without a clip counts as a run of its own. It separates two idles in a row,
            // so they are not merged into one long run.
            if (runs.Count > 0 && runs[^1].Clip == c) runs[^1] = (c, runs[^1].Frames + 1);
            else runs.Add((c, 1));
        }
        // A clip ends in the animation step after the frame calls, so the next one starts a frame later.
        Assert.All(runs.Where(r => r.Clip is null), r => Assert.Equal(1, r.Frames));
        var played = runs.Where(r => r.Clip is not null).ToList();
        Assert.Equal([PandaModel.Roar, PandaModel.Bite, PandaModel.Eat, PandaModel.Idle], played.Select(r => r.Clip).Take(4));
        // 1.6 s at 60 frames a second is 96 frames, so 94 to 97 are accepted.
        Assert.InRange(played[0].Frames, 1.6 * 60 - 2, 1.6 * 60 + 1);
        Assert.InRange(played[1].Frames, 1.0 * 60 - 2, 1.0 * 60 + 1);
        Assert.InRange(played[2].Frames, 2.4 * 60 - 2, 2.4 * 60 + 1);
        // One log line for each run means that no clip was asked for while another was playing.
        Assert.Equal(played.Count, world.Log.Count("Add animation "));
    }

    [Theory]
    [InlineData(PandaModel.Idle)]
    [InlineData(PandaModel.Eat)]
    [InlineData(PandaModel.Roar)]
    [InlineData(PandaModel.Bite)]
    public void Each_clip_really_moves_the_panda_and_ends_at_rest(string clip)
    {
        var (clips, script) = Panda(new ScriptedRandom(0));
        // Switched off, the script cannot start a clip of its own over the one under test or after
        // it.
        script.Enabled = false;
        var head = world.Find("Panda/Head");
        var rest = (head.LocalPosition, head.LocalRotation, world.Find("Panda/Body").LocalScale);
        Assert.True(clips.Play(clip));

        float moved = 0;
        while (clips.IsPlaying)
        {
            world.Frame();
            // Adds up the head's shift, its turn and the body's change of scale, and keeps the
            // largest sum. The absolute value is needed because q and -q are the same rotation.
            // One minus the dot product stays tiny for small turns, hence the factor 10: a turn of
            // 20° gives 1 - cos 10° = 0.015, counted as 0.15.
            moved = MathF.Max(moved, Vector3.Distance(head.LocalPosition, rest.LocalPosition) + (1 - MathF.Abs(Quaternion.Dot(head.LocalRotation, rest.LocalRotation))) * 10 + Vector3.Distance(world.Find("Panda/Body").LocalScale, rest.Item3));
        }

        Assert.True(moved > 0.02f, $"{clip} hardly moved the panda ({moved})");
        Assert.Equal(rest.LocalPosition.X, head.LocalPosition.X, 3);
        Assert.Equal(rest.LocalPosition.Y, head.LocalPosition.Y, 2);
        Assert.Equal(rest.LocalPosition.Z, head.LocalPosition.Z, 2);
    }

    [Fact]
    public void The_draw_is_idle_seven_times_in_ten()
    {
        var draws = Enumerable.Range(0, 10_000).Select(_ => pandaanimationscript.ClipFor(Random.Shared.Next(10))).ToList();
        // 7000 idles are expected, with a standard deviation of about 46. The margin of 300 is
        // over six times that, so real random numbers hardly ever fail the test. For the others it
        // is 1000 with a deviation of 30 and a margin of 150.
        Assert.InRange(draws.Count(c => c == PandaModel.Idle), 6700, 7300);
        Assert.All(new[] { PandaModel.Eat, PandaModel.Roar, PandaModel.Bite }, c => Assert.InRange(draws.Count(d => d == c), 850, 1150));
    }

    private Material sheet = new();

    private Player FlipBook(int columns, int rows, int fps = 10)
    {
        // The picture needs at least one cell each way, while the player below receives the raw
        // counts, so zero and negative values still reach the code under test.
        var material = sheet = new Material { Texture = SpriteSheets.Numbered(Math.Max(1, columns), Math.Max(1, rows), 16) };
        world.Build(scene =>
        {
            var o = scene.CreateObject("FlipBook");
            o.AddComponent<MeshRenderer>().Material = material;
            var p = o.AddComponent<Player>();
            p.material = material;
            p.uvTieX = columns;
            p.uvTieY = rows;
            p.fps = fps;
        });
        return world.Get<Player>("FlipBook");
    }

    /// <summary>Offsets shown on each change of the flip-book's cell over the given frames.</summary>
    private List<Vector2> Offsets(Player player, int frames)
    {
        var shown = new List<Vector2>();
        bool first = true;
        int lastIndex = player.lastIndex;
        for (int i = 0; i < frames; i++)
        {
            world.Frame();
            // The first frame is recorded even if the index has not changed; otherwise a book that
            // already stands on cell 0 would lose its first cell from the list.
            if (player.lastIndex != lastIndex || first)
            {
                shown.Add(sheet.GetTextureOffset(Material.MainTexture));
                first = false;
                lastIndex = player.lastIndex;
            }
        }
        return shown;
    }

    [Fact]
    public void A_4_by_2_sheet_runs_top_row_then_bottom_row_and_repeats_every_08_seconds()
    {
        var player = FlipBook(4, 2);
        Assert.Equal(new Vector2(0.25f, 0.5f), sheet.GetTextureScale(Material.MainTexture));

        // 96 frames are 1.6 s, and at 10 cells a second that is two rounds of the 8 cells.
        var shown = Offsets(player, 96);

        // Texture offsets count from the bottom, so the top row has 0.5 and the bottom row 0.
        Vector2[] cycle = [new(0, 0.5f), new(0.25f, 0.5f), new(0.5f, 0.5f), new(0.75f, 0.5f), new(0, 0), new(0.25f, 0), new(0.5f, 0), new(0.75f, 0)];
        Assert.Equal([.. cycle, .. cycle], shown.Take(16));
        // 0.8 s at 60 frames a second is 48 frames: the cell then is the cell now.
        var at = new List<Vector2>();
        for (int i = 0; i < 48 * 2; i++)
        {
            world.Frame();
            at.Add(sheet.GetTextureOffset(Material.MainTexture));
        }
        for (int i = 0; i < 48; i++) Assert.Equal(at[i], at[i + 48]);
    }

    [Fact]
    public void At_fewer_frames_than_its_rate_the_flip_book_slows_down_without_skipping()
    {
        // At four frames a second and 10 cells a second the clock moves on 2.5 cells per frame.
        // Nine frames must still show eight successive cells and the first again, one step each.
        world.Step = 1.0 / 4;
        var player = FlipBook(4, 2);
        var shown = Offsets(player, 9);

        Assert.Equal([new(0, 0.5f), new(0.25f, 0.5f), new(0.5f, 0.5f), new(0.75f, 0.5f), new(0, 0), new(0.25f, 0), new(0.5f, 0), new(0.75f, 0), new Vector2(0, 0.5f)], shown);
    }

    /// <summary>
    /// Zero and negative counts have to behave like 1, without a division by zero or a negative
    /// scale.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-3, 1)]
    [InlineData(1, -2)]
    public void A_single_cell_sheet_always_shows_the_whole_texture(int columns, int rows)
    {
        var player = FlipBook(columns, rows);
        world.Frames(100);

        Assert.Equal(Vector2.One, player.size);
        Assert.Equal(Vector2.One, sheet.GetTextureScale(Material.MainTexture));
        Assert.Equal(Vector2.Zero, sheet.GetTextureOffset(Material.MainTexture));
        Assert.Equal(0, player.lastIndex);
        Assert.Equal((0f, 1f), (player.iX, player.iY));
    }

    [Fact]
    public void The_numbered_sheet_shows_its_cells_in_reading_order()
    {
        var sheet = SpriteSheets.Numbered(4, 2, 16);
        // Four columns and two rows of 16-pixel cells make 64 by 32.
        Assert.Equal((64, 32), (sheet.Width, sheet.Height));
        // Rows of the texture run from the top: cell 0 is top left, cell 4 bottom left.
        Assert.Equal(SpriteSheets.CellColour(0, 8).ToBytes(), sheet.GetPixel(0, 0).ToBytes());
        // Column 63 / 16 = 3 in the top row is cell 3; row 31 / 16 = 1 below begins at cell 4.
        Assert.Equal(SpriteSheets.CellColour(3, 8).ToBytes(), sheet.GetPixel(63, 0).ToBytes());
        Assert.Equal(SpriteSheets.CellColour(4, 8).ToBytes(), sheet.GetPixel(0, 31).ToBytes());
        Assert.NotEqual(sheet.GetPixel(0, 0).ToBytes(), sheet.GetPixel(0, 31).ToBytes());
    }
}
