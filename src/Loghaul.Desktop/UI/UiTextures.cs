/*
 * Keeps one GPU texture per sprite object and hands it out on request. Get uploads on first use,
 * replaces the texture when the sprite's version changes, and stamps each use with the current
 * frame number. EndFrame advances that number and drops textures whose stamp is too old, so it
 * must run once a frame.
 */
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loghaul.Desktop.UI;

/// <summary>GPU textures of pixel sprites, uploaded when first drawn or changed and freed when not drawn for a while.</summary>
internal sealed class UiTextures : IDisposable
{
    private const long KeepFrames = 600;
    private readonly Dictionary<Sprite, (Texture2D tex, int version, long lastUsed)> _cache = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, int> _failed = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public unsafe Texture2D? Get(Sprite sprite)
    {
        // A failed upload is remembered by version, so it is not retried each frame, only once the
        // version changes.
        if (!sprite.hasPixels || (_failed.TryGetValue(sprite, out var bad) && bad == sprite.version)) return null;
        if (_cache.TryGetValue(sprite, out var e) && e.version == sprite.version)
        {
            _cache[sprite] = (e.tex, e.version, _frame);
            return e.tex;
        }
        // Reaching here with an entry means its version is stale, and e holds the old texture.
        if (_cache.ContainsKey(sprite)) UnloadTexture(e.tex);
        Texture2D tex;
        fixed (byte* p = sprite.pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = sprite.width,
                Height = sprite.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = LoadTextureFromImage(img);
        }
        if (tex.Id == 0)
        {
            EngineLog.Warning($"The picture '{sprite.name}' ({sprite.width}×{sprite.height}) could not be uploaded; its image shows as a plain colour.");
            _failed[sprite] = sprite.version;
            // The old texture was already unloaded above; keeping its entry would free it twice.
            _cache.Remove(sprite);
            return null;
        }
        SetTextureFilter(tex, TextureFilter.Bilinear);
        _cache[sprite] = (tex, sprite.version, _frame);
        return tex;
    }

    /// <summary>Ends a frame: frees textures of sprites not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        // Sweeps run every 120 frames: a texture last used at frame 0 survives frame 600 (600 is
        // not above 600) and goes at 720.
        if (_frame % 120 != 0) return;
        foreach (var (s, e) in _cache.ToArray())
            if (_frame - e.lastUsed > KeepFrames)
            {
                UnloadTexture(e.tex);
                _cache.Remove(s);
            }
    }

    public void Dispose()
    {
        foreach (var e in _cache.Values) UnloadTexture(e.tex);
        _cache.Clear();
    }
}
