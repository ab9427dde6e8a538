using Velmora.Platform.Rendering;
using RL = Raylib_cs;

namespace Velmora.Tests.Rendering;

/// <summary>
/// The interface's copy: when it is drawn, when it is copied, and which parts of the screen the
/// copy covers. (That the copy looks like the interface drawn directly is seen in a window.)
/// </summary>
public class UICacheTests
{
    [Fact]
    public void ALookIsCopiedOnlyOnceItHasHeldForTwoFramesAndAnInterfaceInMotionIsDrawnDirectly()
    {
        bool valid = false;
        long last = 0, cached = 0;
        UICache.Plan Next(long hash)
        {
            var plan = UICache.Decide(hash, ref valid, ref last, ref cached);
            if (plan == UICache.Plan.Render) valid = true; // the texture was drawn
            return plan;
        }
        // In motion: every frame new, never put into the texture.
        Assert.Equal([UICache.Plan.Direct, UICache.Plan.Direct, UICache.Plan.Direct], new[] { Next(1), Next(2), Next(3) });
        // Held: drawn into the texture on its second frame, copied after.
        Assert.Equal([UICache.Plan.Render, UICache.Plan.Copy, UICache.Plan.Copy], new[] { Next(3), Next(3), Next(3) });
        // A change (the arrow count) is drawn at once, never a stale copy; back to the held look is a copy again.
        Assert.Equal(UICache.Plan.Direct, Next(4));
        Assert.Equal(UICache.Plan.Copy, Next(3));
        Assert.Equal(UICache.Plan.Direct, Next(5));
        Assert.Equal(UICache.Plan.Render, Next(5));
        Assert.Equal(UICache.Plan.Direct, Next(3));
    }

    static long HashOf(params byte[][] pieces)
    {
        var h = new LookHash();
        foreach (var piece in pieces) h.Add(piece);
        return h.Value;
    }

    static byte[] Bytes(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 37 + 11)).ToArray();

    [Theory]
    // One byte changed at the start, across the two lanes' words, in the odd word after the pairs,
    // and in the tail shorter than a word (31 bytes: a pair of words, one more word, then seven).
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(23)]
    [InlineData(24)]
    [InlineData(30)]
    public void ALookDiffersWhereverOneOfItsBytesDoes(int changed)
    {
        var look = Bytes(31);
        var other = (byte[])look.Clone();
        other[changed] ^= 0x40;
        Assert.Equal(HashOf(look), HashOf((byte[])look.Clone()));
        Assert.NotEqual(HashOf(look), HashOf(other));
    }

    [Fact]
    public void ALookDiffersByTheOrderAndLengthOfWhatWasQueued()
    {
        var a = Bytes(8);
        var b = Bytes(16)[8..];
        // The two lanes' words swapped, pieces in another order, a zero byte more at the end.
        Assert.NotEqual(HashOf([.. a, .. b]), HashOf([.. b, .. a]));
        Assert.NotEqual(HashOf(a, b), HashOf(b, a));
        Assert.NotEqual(HashOf(Bytes(5)), HashOf([.. Bytes(5), 0]));
        Assert.NotEqual(HashOf(), HashOf(new byte[8]));
    }

    [Theory]
    // cols × rows of 10-pixel cells over a 35 × 30 frame; '#' covered.
    [InlineData("....|....|....", 0)]
    [InlineData("##..|##..|....", 1)]       // a block: one rectangle
    [InlineData("#.##|#.##|..##", 2)]       // two columns of runs, one grown further down
    [InlineData("####|.##.|####", 3)]       // runs of another width start their own rectangle
    [InlineData("...#|...#|...#", 1)]       // the last column is cut at the frame's edge
    public void TheCopyCoversExactlyTheCoveredCellsInFewRectangles(string picture, int rectangles)
    {
        string[] rows = picture.Split('|');
        int cols = rows[0].Length;
        var cells = rows.SelectMany(r => r.Select(ch => ch == '#')).ToArray();
        var runs = new List<RL.Rectangle>();
        UICache.BuildRuns(cells, cols, rows.Length, 10, 35, 30, runs);
        Assert.Equal(rectangles, runs.Count);

        // Every pixel of the frame: inside a rectangle exactly when its cell is covered, and in one only.
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 35; x++)
            {
                int inside = runs.Count(r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height);
                Assert.Equal(cells[y / 10 * cols + x / 10] ? 1 : 0, inside);
            }
        Assert.All(runs, r => Assert.True(r.X + r.Width <= 35 && r.Y + r.Height <= 30, $"{r.X},{r.Y} {r.Width}x{r.Height} leaves the frame"));
    }
}
