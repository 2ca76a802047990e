using Raylib_cs;
using Salvo.Engine;
using RImage = Raylib_cs.Image;

namespace Salvo.Desktop;

/// <summary>
/// The GPU copies of the game's pictures: uploaded once, refreshed when a picture's version
/// changes, and released when a picture has not been drawn for a while, unless the game's
/// picture cache still keeps it (a house banner comes round again, and is not uploaded again).
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int FramesKeptUnused = 600;

    private readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> stale = [];
    private long frame;

    public int Count => entries.Count;

    public Texture2D Get(Picture picture)
    {
        if (entries.TryGetValue(picture, out var entry))
        {
            if (entry.Version != picture.Version)
            {
                Refresh(entry.Texture, picture);
                entry.Version = picture.Version;
            }
            entry.LastUsed = frame;
            return entry.Texture;
        }
        var texture = Upload(picture);
        entries[picture] = new Entry { Texture = texture, Version = picture.Version, LastUsed = frame };
        return texture;
    }

    /// <summary>Called once a frame: forgets pictures the game stopped drawing.</summary>
    public void EndFrame()
    {
        frame++;
        stale.Clear();
        foreach (var (picture, entry) in entries)
        {
            if (frame - entry.LastUsed > FramesKeptUnused && !picture.Cached)
            {
                stale.Add(picture);
            }
        }
        foreach (var picture in stale)
        {
            Raylib.UnloadTexture(entries[picture].Texture);
            entries.Remove(picture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }
        entries.Clear();
    }

    private static unsafe Texture2D Upload(Picture picture)
    {
        Texture2D texture;
        fixed (byte* pixels = picture.Rgba)
        {
            var image = new RImage
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        // Mipmaps keep a large picture drawn small (a game icon, a banner) smooth instead of grainy.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private static unsafe void Refresh(Texture2D texture, Picture picture)
    {
        fixed (byte* pixels = picture.Rgba)
        {
            Raylib.UpdateTexture(texture, pixels);
        }
        Raylib.GenTextureMipmaps(ref texture);
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }
}
