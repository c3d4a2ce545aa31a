/*
 * Checks pixel storage, image encoding and decoding, raw data and addressing of Texture2D. Most
 * tests start from the 2 x 2 Checker texture, whose four pixels all differ, so a swapped row,
 * column or channel shows up. Pixel arrays and raw data begin with the bottom row, while PNG files
 * begin with the top one, and several tests exist to keep that flip right.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Graphics;

public sealed class Texture2DTests
{
    private static Texture2D Checker()
    {
        // Bottom row red, green; top row blue, half-transparent white.
        var t = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        // The array runs left to right from the bottom row, so index 2 is the top left pixel.
        t.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 128)]);
        t.Apply();
        return t;
    }

    [Fact]
    public void A_png_round_trip_keeps_every_pixel_and_the_row_order()
    {
        byte[] png = Checker().EncodeToPNG();
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);

        // Loading must replace the 1 x 1 size with the size from the file but keep the ARGB32
        // format chosen here.
        var back = new Texture2D(1, 1, TextureFormat.ARGB32, false);
        Assert.True(back.LoadImage(png));
        Assert.Equal(2, back.width);
        Assert.Equal(TextureFormat.ARGB32, back.format);
        Assert.Equal(Checker().GetPixels32(), back.GetPixels32());
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)back.GetPixel(0, 1));
    }

    /// <summary>
    /// Uses a separate decoder on purpose: if both EncodeToPNG and LoadImage forgot to flip the
    /// rows, the round trip would still pass, but this would not.
    /// </summary>
    [Fact]
    public void Png_rows_are_written_top_first()
    {
        // The file's first row must be the texture's top row (blue, white).
        var image = StbImageSharp.ImageResult.FromMemory(Checker().EncodeToPNG(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 255, 255, 128 }, image.Data[..8]);
    }

    /// <summary>
    /// The format sets the byte order, so the alpha of 40 comes first in ARGB32 and last in RGBA32
    /// and BGRA32. RGB24 stores three bytes and drops it.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBA32, new byte[] { 10, 20, 30, 40 })]
    [InlineData(TextureFormat.ARGB32, new byte[] { 40, 10, 20, 30 })]
    [InlineData(TextureFormat.BGRA32, new byte[] { 30, 20, 10, 40 })]
    [InlineData(TextureFormat.RGB24, new byte[] { 10, 20, 30 })]
    public void Raw_bytes_follow_the_format(TextureFormat format, byte[] expected)
    {
        var t = new Texture2D(1, 1, format, false);
        t.SetPixel(0, 0, new Color32(10, 20, 30, 40));
        Assert.Equal(expected, t.GetRawTextureData());

        var copy = new Texture2D(1, 1, format, false);
        copy.LoadRawTextureData(expected);
        Assert.Equal(t.GetPixels32(), copy.GetPixels32());
    }

    [Fact]
    public void Raw_data_starts_with_the_bottom_row()
    {
        byte[] raw = Checker().GetRawTextureData();
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, raw[..4]);
        // A row is 2 pixels of 4 bytes, so the second row, the top one, starts at byte 8.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, raw[8..12]);
    }

    [Fact]
    public void Bad_image_bytes_return_false_and_leave_the_texture_as_it_was()
    {
        Texture2D t = Checker();
        Color32[] before = t.GetPixels32();
        using var log = new LogCapture();
        Assert.False(t.LoadImage([1, 2, 3, 4, 5, 6, 7, 8]));
        Assert.False(t.LoadImage([]));
        byte[] png = new Texture2D(40, 30).EncodeToPNG();
        Assert.False(t.LoadImage(png[..(png.Length / 2)]));
        // A PNG's signature and header take 33 bytes, so this cut keeps the size of 40 x 30 but
        // loses the pixels. The width must still be 2 afterwards: the texture may not be resized
        // before decoding has succeeded.
        Assert.False(t.LoadImage(png[..40]));
        Assert.False(t.LoadImage([0xFF, 0xD8, 0xFF, 0xE0, 0, 0, 0, 0, 0, 0, 0, 0]));
        Assert.Equal(2, t.width);
        Assert.Equal(before, t.GetPixels32());
    }

    [Fact]
    public void Too_little_raw_data_is_refused()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        // Four pixels of 4 bytes need 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => t.LoadRawTextureData(new byte[15]));
    }

    [Fact]
    public void A_non_readable_texture_refuses_pixel_reads()
    {
        Texture2D t = Checker();
        // The argument is encoded before LoadImage runs, while the pixels can still be read.
        Assert.True(t.LoadImage(t.EncodeToPNG(), markNonReadable: true));
        Assert.False(t.isReadable);
        Assert.Throws<InvalidOperationException>(() => t.GetPixels());
    }

    [Fact]
    public void Blocks_and_wrapping_address_pixels_from_the_bottom_left()
    {
        Texture2D t = Checker();
        Color[] top = t.GetPixels(0, 1, 2, 1);
        Assert.Equal(Color.blue, top[0]);
        t.wrapMode = TextureWrapMode.Repeat;
        // Repeat wraps each axis by the size 2: -1 becomes 1 and 2 becomes 0, the green pixel at
        // (1, 0). Clamp below reaches the same pixel by cutting 5 to 1 and -3 to 0.
        Assert.Equal((Color)new Color32(0, 255, 0, 255), t.GetPixel(-1, 2));
        t.wrapMode = TextureWrapMode.Clamp;
        Assert.Equal((Color)new Color32(0, 255, 0, 255), t.GetPixel(5, -3));
        // A block is not wrapped or clamped: from (1, 1) a 2 x 2 block would leave the texture, so
        // it throws.
        Assert.Throws<ArgumentException>(() => t.GetPixels(1, 1, 2, 2));
    }

    [Fact]
    public void Reinitialize_gives_a_new_size_and_clears()
    {
        Texture2D t = Checker();
        Assert.True(t.Reinitialize(3, 5));
        Assert.Equal((3, 5), (t.width, t.height));
        // The default Color32 has all four channels at zero, so no old pixel survives the new
        // size.
        Assert.All(t.GetPixels32(), p => Assert.Equal(default, p));
        // A zero width is refused with false and not with an exception.
        Assert.False(t.Reinitialize(0, 5));
    }
}
