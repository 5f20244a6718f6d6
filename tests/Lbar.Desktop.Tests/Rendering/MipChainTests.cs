/*
 * Checks the smaller picture levels MipChain makes by halving a picture until it is one pixel. The
 * static methods are checked for the number, sizes and offsets of the levels, and Make for their
 * bytes, which Levels holds one level after another from level 1, without the full-size picture.
 * Expected bytes are worked out by hand as (a + b + c + d + 2) / 4 in whole numbers, where the 2
 * does the rounding.
 */
using Lbar.Desktop.Rendering;

namespace Lbar.Desktop.Tests.Rendering;

public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 0, "")]
    [InlineData(2, 1, 1, "1x1")]
    [InlineData(128, 128, 7, "64x64 32x32 16x16 8x8 4x4 2x2 1x1")]
    [InlineData(640, 480, 9, "320x240 160x120 80x60 40x30 20x15 10x7 5x3 2x1 1x1")]
    [InlineData(5, 3, 2, "2x1 1x1")]
    [InlineData(1, 8, 3, "1x4 1x2 1x1")]
    public void A_chain_halves_each_side_rounding_down_to_one_pixel(int width, int height, int count, string sizes)
    {
        // The count is the whole part of log2 of the longer side: 640 gives 9, as 2^9 = 512 fits
        // and 1024 does not.
        Assert.Equal(count, MipChain.CountBelow(width, height));
        var made = Enumerable.Range(1, count).Select(l => MipChain.SizeOf(width, height, l)).Select(s => $"{s.Width}x{s.Height}");
        Assert.Equal(sizes, string.Join(' ', made));

        var chain = new MipChain();
        chain.Make(new byte[width * height * 3], width, height, 3);
        // The offset one past the last level is the length of them all: 5 × 3 at three bytes a
        // pixel has 2 × 1 and 1 × 1 below it, 6 + 3 = 9 bytes.
        Assert.Equal(MipChain.OffsetOf(width, height, 3, count + 1), chain.Levels.Length);
    }

    [Fact]
    public void Each_pixel_is_the_rounded_mean_of_the_four_above_it_level_after_level()
    {
        // 4 × 2, two bytes a pixel, rows from the top.
        byte[] picture =
        [
            0, 10,   4, 20,   100, 0,  200, 255,
            2, 30,   6, 40,   101, 0,  200, 255,
        ];
        var chain = new MipChain();
        chain.Make(picture, 4, 2, 2);

        // Level 1 is 2 × 1: (0+4+2+6+2)/4 = 3, (10+20+30+40+2)/4 = 25; (100+200+101+200+2)/4 = 150, (0+255+0+255+2)/4 = 128.
        // Level 2 is 1 × 1, from level 1 (its one row counted twice): (3+150+3+150+2)/4 = 77, (25+128+25+128+2)/4 = 77.
        Assert.Equal(new byte[] { 3, 25, 150, 128, 77, 77 }, chain.Levels.ToArray());
    }

    [Theory]
    // Every byte at its largest: no channel may carry into the next.
    [InlineData(new byte[] { 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255 }, new byte[] { 255, 255, 255, 255 })]
    // (3 × 255 + 2) / 4 = 191 and (255 + 2) / 4 = 64, in alternate channels.
    [InlineData(new byte[] { 255, 0, 255, 0, 255, 0, 255, 0, 255, 0, 255, 0, 0, 255, 0, 255 }, new byte[] { 191, 64, 191, 64 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 }, new byte[] { 7, 8, 9, 10 })]
    public void Four_byte_pixels_are_averaged_channel_by_channel(byte[] picture, byte[] expected)
    {
        var chain = new MipChain();
        // A 2 × 2 picture has a single level of one pixel. For the bytes 1 to 16 its first channel
        // is (1 + 5 + 9 + 13 + 2) / 4 = 7.
        chain.Make(picture, 2, 2, 4);
        Assert.Equal(expected, chain.Levels.ToArray());
    }

    [Fact]
    public void An_odd_last_column_is_left_out_and_a_new_picture_replaces_the_levels()
    {
        var chain = new MipChain();
        // Three pixels halve to one, made of the first two: (10 + 20 + 10 + 20 + 2) / 4 = 15, with
        // 250 unused.
        chain.Make(new byte[] { 10, 20, 250 }, 3, 1, 1);
        Assert.Equal(new byte[] { 15 }, chain.Levels.ToArray());

        // The same chain is used again, so a byte left from the first picture would show as 15.
        chain.Make(new byte[] { 0, 0, 0 }, 3, 1, 1);
        Assert.Equal(new byte[] { 0 }, chain.Levels.ToArray());
    }

    [Fact]
    public void A_picture_shorter_than_its_size_is_refused()
    {
        // 2 × 2 at three bytes a pixel needs 12 bytes; 11 is one short.
        Assert.Throws<ArgumentException>(() => new MipChain().Make(new byte[11], 2, 2, 3));
    }
}
