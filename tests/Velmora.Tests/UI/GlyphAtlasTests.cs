using Velmora.Platform;
using RL = Raylib_cs;

namespace Velmora.Tests.UI;

/// <summary>
/// The interface's shapes are drawn from a white block inside each glyph atlas, so that they batch
/// with the text. A block that is not solid at a mip level tints small shapes; one that a glyph's
/// filtered edge can reach shows as a smudge beside that glyph.
/// </summary>
public class GlyphAtlasTests
{
    [Theory]
    [InlineData("Latin", "")] // the starting set: the block goes beside the last shelf or below it
    [InlineData("Latin", "A")] // one glyph: a shelf too short for the block
    [InlineData("Thai", "กขคงจฉชซ่้๊๋")]
    public unsafe void The_white_block_is_solid_at_every_mip_level_and_clear_of_every_glyph(string face, string text)
    {
        var file = UIFonts.Get(UIFont.Regular, Enum.Parse<FontFace>(face))!;
        int[] codepoints = text.Length > 0
            ? [.. text.EnumerateRunes().Select(r => r.Value).Where(file.Has)]
            : [.. Enumerable.Range(32, 224).Where(cp => (cp < 127 || cp >= 160) && file.Has(cp))];
        Assert.NotEmpty(codepoints);
        var atlas = TextRenderer.Pack(file.Path, codepoints)!;
        try
        {
            var img = atlas.Image;
            var white = atlas.White;
            const int block = TextRenderer.WhiteBlock, margin = TextRenderer.WhiteMargin;
            int bx = (int)white.X - block / 2, by = (int)white.Y - block / 2;
            Assert.Equal((0, 0), (bx % margin, by % margin));
            Assert.True(bx >= margin && by >= margin && bx + block + margin <= img.Width && by + block + margin <= img.Height,
                $"the block at ({bx},{by}) has its margin inside the {img.Width}x{img.Height} atlas");

            var clear = new RL.Rectangle(bx - margin, by - margin, block + 2 * margin, block + 2 * margin);
            foreach (var rec in atlas.Recs)
            {
                var padded = new RL.Rectangle(rec.X - 4, rec.Y - 4, rec.Width + 8, rec.Height + 8);
                Assert.False(RL.Raylib.CheckCollisionRecs(clear, padded), $"a glyph at {rec.X},{rec.Y} is within the block's margin");
            }

            // Where a shape reads (the middle texel and its filter's neighbours) is solid white at every
            // level a shape a few texels across could be drawn from.
            var data = (byte*)img.Data;
            int w = img.Width, h = img.Height, offset = 0;
            for (int level = 0; level < img.Mipmaps && (block >> level) >= 8; level++)
            {
                int cx = (int)white.X >> level, cy = (int)white.Y >> level;
                for (int y = cy - 1; y <= cy + 1; y++)
                    for (int x = cx - 1; x <= cx + 1; x++)
                        Assert.True(data[offset + (y * w + x) * 2] == 255 && data[offset + (y * w + x) * 2 + 1] == 255,
                            $"level {level} texel {x},{y} is solid white: {data[offset + (y * w + x) * 2]},{data[offset + (y * w + x) * 2 + 1]}");
                offset += w * h * 2;
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
            }
        }
        finally { RL.Raylib.UnloadImage(atlas.Image); }
    }
}
