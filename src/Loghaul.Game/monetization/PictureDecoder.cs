using StbImageSharp;

namespace Loghaul.Game.Monetization;

/// <summary>A decoded picture: RGBA bytes, 4 a pixel, rows from top to bottom.</summary>
public sealed record DecodedPicture(int Width, int Height, byte[] Rgba);

/// <summary>Decodes downloaded pictures (PNG, JPEG, BMP, GIF, TGA) after checking their size.</summary>
public static class PictureDecoder
{
    /// <summary>The largest width or height accepted.</summary>
    public const int MaxSide = 2048;

    /// <summary>Decodes <paramref name="bytes"/>, or returns null with the reason when they are not a picture of an accepted size.</summary>
    public static DecodedPicture? Decode(byte[] bytes, out string error)
    {
        error = "";
        if (bytes.Length == 0)
        {
            error = "the picture is empty";
            return null;
        }
        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info == null)
                {
                    error = "the bytes are not a picture in a known format";
                    return null;
                }
                var (w, h) = (info.Value.Width, info.Value.Height);
                if (w < 1 || h < 1 || w > MaxSide || h > MaxSide)
                {
                    error = $"the picture is {w}×{h}; at most {MaxSide}×{MaxSide} is accepted";
                    return null;
                }
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Data.Length != (long)image.Width * image.Height * 4)
            {
                error = "the picture could not be decoded";
                return null;
            }
            return new DecodedPicture(image.Width, image.Height, image.Data);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException) // a damaged picture may fail anywhere inside the decoder
        {
            error = $"the picture could not be decoded ({ex.Message})";
            return null;
        }
    }
}
