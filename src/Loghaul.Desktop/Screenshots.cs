using Loghaul.Engine;
using static Raylib_cs.Raylib;
using Image = Raylib_cs.Image;
using PixelFormat = Raylib_cs.PixelFormat;
using Rlgl = Raylib_cs.Rlgl;

namespace Loghaul.Desktop;

/// <summary>Writes the picture being drawn as a PNG.</summary>
internal static unsafe class Screenshots
{
    /// <summary>
    /// Reads the current frame's pixels (the render size, so fullscreen comes out whole) and writes them to the
    /// absolute <paramref name="path"/>, making its folder first. Failures are logged; the game goes on.
    /// </summary>
    public static bool Write(string path, int width, int height)
    {
        try
        {
            path = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            byte* pixels = Rlgl.ReadScreenPixels(width, height);
            if (pixels == null)
            {
                EngineLog.Error($"Screenshot: could not read the picture for '{path}'.");
                return false;
            }
            var img = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            bool ok = ExportImage(img, path);
            MemFree(pixels);
            if (!ok) EngineLog.Error($"Screenshot: could not write '{path}'.");
            else EngineLog.Info($"Screenshot written: {path} ({width}×{height})");
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Screenshot: could not write '{path}': {ex.Message}");
            return false;
        }
    }
}
