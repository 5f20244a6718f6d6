/*
 * Checks the hand-over of camera pictures from a writing side, which fills Back and calls Publish,
 * to a reading side, which calls Take. The first test plays scripted steps on one thread, the
 * second tracks buffer identity, and the third runs both sides on real threads. Pictures are
 * filled with one repeated byte, so a single byte identifies a picture and any mixture reveals a
 * torn one.
 */
using Lbar.Desktop.Camera;

namespace Lbar.Desktop.Tests.Camera;

public sealed class CameraFrameRingTests
{
    /// <summary>Publishes pictures stamped 1, 2, … and says after which ones the frame thread takes one.</summary>
    [Theory]
    [InlineData("1 take", "1", 0)]
    [InlineData("1 2 3 take", "3", 2)]
    [InlineData("1 take 2 3 take take", "1 3 -", 1)]
    [InlineData("take", "-", 0)]
    [InlineData("1 take take 2 take", "1 - 2", 0)]
    public void The_newest_complete_picture_is_taken_and_older_ones_are_dropped(string steps, string taken, int dropped)
    {
        var ring = new CameraFrameRing(4, 2, 4);
        var got = new List<string>();
        int drops = 0;
        // For "1 take 2 3 take take", 1 is taken, 3 replaces the untaken 2 and counts as one drop,
        // and the last take finds nothing new, giving "1 3 -" and 1.
        foreach (var step in steps.Split(' '))
        {
            if (step == "take")
            {
                got.Add(ring.Take() is { } p ? p[0].ToString(System.Globalization.CultureInfo.InvariantCulture) : "-");
                continue;
            }
            // Back is read again for each picture because publishing changes which buffer it
            // refers to.
            Array.Fill(ring.Back, byte.Parse(step, System.Globalization.CultureInfo.InvariantCulture));
            if (ring.Publish()) drops++;
        }
        Assert.Equal(taken, string.Join(' ', got));
        Assert.Equal(dropped, drops);
    }

    [Fact]
    public void The_same_three_buffers_serve_every_frame()
    {
        var ring = new CameraFrameRing(8, 8, 4);
        // Counts array instances, not contents.
        var seen = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        byte[]? shown = null;
        for (int frame = 0; frame < 50; frame++)
        {
            var back = ring.Back;
            Assert.NotSame(shown, back);
            seen.Add(back);
            ring.Publish();
            // Now and then the frame thread is late and a picture is dropped.
            if (frame % 3 == 2) continue;
            // After a skipped turn the reader still holds an older buffer, one picture waits and
            // the writer needs another: that is when all three are in use.
            shown = ring.Take();
            Assert.Same(back, shown);
            seen.Add(shown!);
        }
        Assert.Equal(3, seen.Count);
        Assert.All(seen, b => Assert.Equal(8 * 8 * 4, b.Length));
    }

    [Fact]
    public void A_picture_is_never_written_while_the_frame_thread_holds_it()
    {
        const int Wanted = 300;
        var ring = new CameraFrameRing(64, 32, 4);
        var failures = new List<string>();
        int taken = 0;
        var filler = new Thread(() =>
        {
            // The upper bound ends the thread even if no picture is ever taken; the count check at
            // the end then fails instead of the test hanging.
            for (int n = 1; Volatile.Read(ref taken) < Wanted && n < 10_000_000; n++)
            {
                var back = ring.Back;
                // Row by row with yields between, so a reader that looked at this buffer would catch it half-done.
                for (int row = 0; row < 32; row++)
                {
                    // Stamps run from 1 to 251 and never 0, so bytes of a new array that were not
                    // yet written stand out, and successive pictures always differ.
                    back.AsSpan(row * 256, 256).Fill((byte)(n % 251 + 1));
                    if (row % 8 == 0) Thread.Yield();
                }
                ring.Publish();
            }
        });
        filler.Start();
        while (filler.IsAlive)
        {
            if (ring.Take() is not { } picture) continue;
            byte stamp = picture[0];
            // Hold it as the renderer does between taking it and uploading it, and look again.
            for (int look = 0; look < 2; look++)
            {
                // FindIndex gives -1 when all bytes match the stamp. The first look catches a
                // picture handed over half-written, the second one overwritten while held.
                if (Array.FindIndex(picture, b => b != stamp) is var at and >= 0) failures.Add($"picture {stamp} has {picture[at]} at byte {at} (look {look})");
                Thread.SpinWait(500);
            }
            Interlocked.Increment(ref taken);
        }
        filler.Join();
        Assert.Empty(failures);
        // The filler may publish more before it sees the count reach 300, so extra pictures are
        // allowed.
        Assert.True(taken >= Wanted, $"taken {taken}");
    }
}
