/*
 * Checks the values materials are made of: colours read from and written to hex, the texture
 * offset used when a material is sampled, and the bottom-row-first storage of decoded images. Each
 * test works on small inputs in memory and needs no host.
 */
using System.Numerics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Tests.Rendering;

public class MaterialTests
{
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#00000000", 0f, 0f, 0f, 0f)]
    [InlineData("336699cc", 0.2f, 0.4f, 0.6f, 0.8f)]
    public void Colours_parse_from_hex(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.True(Math.Abs(c.R - r) < 1e-3 && Math.Abs(c.G - g) < 1e-3 && Math.Abs(c.B - b) < 1e-3 && Math.Abs(c.A - a) < 1e-3, $"{hex} -> {c}");
        Assert.Equal(c.ToHex(), Color.FromHex(c.ToHex()).ToHex());
        // An opaque colour is written as # and six digits; any other gets two more for its alpha.
        Assert.Equal(a >= 1f ? 7 : 9, c.ToHex().Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    public void Bad_colours_are_refused(string hex) => Assert.False(Color.TryParseHex(hex, out _));

    [Fact]
    public void Texture_offset_and_scale_move_the_sampled_pixel()
    {
        // 2x1: left red, right green; rows bottom-up.
        var tex = new Texture("rg", 2, 1, [255, 0, 0, 255, 0, 255, 0, 255]);
        var m = new Material { Texture = tex, Color = Color.White };
        // u = 0.25 is the centre of the left pixel of two, so half a texture of offset lands on
        // the centre of the right one.
        Assert.Equal(Color.FromBytes(255, 0, 0), m.ColorAt(new Vector2(0.25f, 0.5f)));
        m.TextureOffset = new Vector2(0.5f, 0);
        Assert.Equal(Color.FromBytes(0, 255, 0), m.ColorAt(new Vector2(0.25f, 0.5f)));
        m.TextureOffset = new Vector2(0.5f, 0) + Vector2.UnitX * 0.5f;
        // The offset is now a whole texture: 0.25 + 1 = 1.25 wraps round to 0.25 and gives red
        // again.
        Assert.Equal(Color.FromBytes(255, 0, 0), m.ColorAt(new Vector2(0.25f, 0.5f)));
    }

    [Fact]
    public void Decoded_images_are_stored_bottom_row_first()
    {
        // A 1x2 uncompressed TGA with top-down rows (descriptor 0x28): white on top, black below.
        byte[] tga =
        [
            0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 2, 0, 32, 0x28,
            255, 255, 255, 255, // top: white (BGRA)
            0, 0, 0, 255,       // bottom: black
        ];
        var tex = Texture.Decode("column.tga", tga);
        // v = 0.25 is the centre of the lower row and 0.75 of the upper, so black below shows the
        // file's top-down rows were turned over.
        Assert.Equal(Color.Black, tex.Sample(0.5f, 0.25f));
        Assert.Equal(Color.White, tex.Sample(0.5f, 0.75f));
        Assert.Throws<InvalidDataException>(() => Texture.Decode("junk.png", [1, 2, 3]));
    }
}
