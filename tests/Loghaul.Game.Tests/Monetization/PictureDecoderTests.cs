/*
 * Checks PictureDecoder.Decode on bytes built in memory, both those it must refuse with a reason
 * and a BMP it must turn into RGBA.
 */
using Loghaul.Game.Monetization;

namespace Loghaul.Game.Tests.Monetization;

public class PictureDecoderTests
{
    /// <summary>
    /// The "too wide" picture is one pixel over MaxSide, while the decoding test uses exactly
    /// MaxSide, so together they pin the limit.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "empty", [] },
        { "text", "<html>502 Bad Gateway</html>"u8.ToArray() },
        { "too wide", LoopbackHttpServer.Bmp(PictureDecoder.MaxSide + 1, 1, 1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Bytes_that_are_no_usable_picture_give_no_picture_and_a_reason(string what, byte[] bytes)
    {
        Assert.Null(PictureDecoder.Decode(bytes, out var reason));
        Assert.False(string.IsNullOrEmpty(reason), what);
    }

    [Fact]
    public void A_picture_decodes_to_rgba_rows_from_the_top()
    {
        var p = PictureDecoder.Decode(LoopbackHttpServer.Bmp(PictureDecoder.MaxSide, 2, 9, 8, 7), out _)!;
        Assert.Equal((PictureDecoder.MaxSide, 2), (p.Width, p.Height));
        Assert.Equal(p.Width * p.Height * 4, p.Rgba.Length);
        // The last pixel comes back in red, green, blue order, with full alpha added.
        Assert.Equal(new byte[] { 9, 8, 7, 255 }, p.Rgba[^4..]);
    }
}
