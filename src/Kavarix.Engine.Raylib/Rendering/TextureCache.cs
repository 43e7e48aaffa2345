/*
 * Keeps one GPU texture per picture id for the renderer. Get makes an entry on the first request
 * and stamps it with the current frame number. EndFrame advances that number and now and then
 * unloads entries whose stamp has grown too old. A picture that yields no pixels is stored with a
 * null texture, so a failed decode is not repeated on each draw. Creating and unloading both need
 * the window's graphics context, so Dispose has to run before the window closes.
 */
using Kavarix.Engine.Media;
using Kavarix.Engine.Raylib.Platform;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kavarix.Engine.Raylib.Rendering;

/// <summary>One texture per picture, made on first draw and unloaded once the picture has not been drawn for a while.</summary>
internal sealed class TextureCache(ILogger log) : IDisposable
{
    /// <summary>About ten seconds at 60 fps.</summary>
    private const long UnusedFramesBeforeUnload = 600;

    private readonly Dictionary<long, Entry> entries = [];
    private long frame;

    public int Count => entries.Count;

    public Texture2D? Get(Picture picture)
    {
        if (!entries.TryGetValue(picture.Id, out var entry))
        {
            entry = new Entry { Texture = Create(picture) };
            entries[picture.Id] = entry;
        }

        entry.LastUsed = frame;
        return entry.Texture;
    }

    /// <summary>Called once a frame: unloads textures of pictures no longer drawn.</summary>
    public void EndFrame()
    {
        frame++;
        // The scan runs on every 120th call, so a texture goes 601 to 720 frames after its last
        // use: stamped at frame 0, it survives the check at 600 and goes at 720.
        if (frame % 120 != 0)
        {
            return;
        }

        List<long>? stale = null;
        foreach (var (id, entry) in entries)
        {
            if (frame - entry.LastUsed > UnusedFramesBeforeUnload)
            {
                (stale ??= []).Add(id);
            }
        }

        if (stale is null)
        {
            return;
        }

        foreach (var id in stale)
        {
            if (entries[id].Texture is { } texture)
            {
                RL.UnloadTexture(texture);
            }

            entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            if (entry.Texture is { } texture)
            {
                RL.UnloadTexture(texture);
            }
        }

        entries.Clear();
    }

    private unsafe Texture2D? Create(Picture picture)
    {
        var pixels = picture.Pixels;
        var width = picture.Width;
        var height = picture.Height;
        // Encoded data is decoded only when there are no ready pixels, and the decoded size then
        // replaces the picture's own.
        if (pixels is null && picture.Encoded is { } encoded)
        {
            var decoded = RaylibPictureDecoder.DecodePixels(encoded);
            if (decoded is null)
            {
                log.LogWarning("Picture {Name} could not be decoded", picture.Name);
                return null;
            }

            (width, height, pixels) = decoded.Value;
        }

        if (pixels is null)
        {
            return null;
        }

        Texture2D texture;
        // The pin only has to last for the upload, which copies the pixels to the GPU. The memory
        // stays with the managed array, so the image is not unloaded.
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = RL.LoadTextureFromImage(image);
        }

        // Mipmaps keep downscaled pictures (avatars, icons) smooth.
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private sealed class Entry
    {
        public Texture2D? Texture { get; init; }

        public long LastUsed { get; set; }
    }
}
