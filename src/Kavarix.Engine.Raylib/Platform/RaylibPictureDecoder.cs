using Kavarix.Engine.Media;
using Kavarix.Engine.Platform;
using Raylib_cs;
using StbImageSharp;
using RL = Raylib_cs.Raylib;

namespace Kavarix.Engine.Raylib.Platform;

/// <summary>Decodes downloaded pictures (PNG, GIF, BMP, TGA through raylib; JPEG, which raylib's build leaves out, through stb_image).</summary>
public sealed class RaylibPictureDecoder : IPictureDecoder
{
    public Picture? Decode(byte[] fileContents, string name)
    {
        var decoded = DecodePixels(fileContents);
        return decoded is { } d ? Picture.FromPixels(d.Width, d.Height, d.Rgba, name) : null;
    }

    /// <summary>Straight-alpha RGBA rows of an encoded picture, or null when it is not one.</summary>
    public static unsafe (int Width, int Height, byte[] Rgba)? DecodePixels(byte[] file)
    {
        if (file.Length < 8)
        {
            return null;
        }

        var image = Extension(file) is { } extension ? RL.LoadImageFromMemory(extension, file) : default;
        if (image.Data != null && image.Width > 0 && image.Height > 0)
        {
            try
            {
                RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var rgba = new byte[image.Width * image.Height * 4];
                new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
                return (image.Width, image.Height, rgba);
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }

        try
        {
            var result = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
            return (result.Width, result.Height, result.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>The file type by its first bytes; raylib is only handed files that announce a type it reads.</summary>
    private static string? Extension(byte[] file) => file switch
    {
        [0x89, 0x50, 0x4E, 0x47, ..] => ".png",
        [0xFF, 0xD8, ..] => ".jpg",
        [0x47, 0x49, 0x46, ..] => ".gif",
        [0x42, 0x4D, ..] => ".bmp",
        [0x71, 0x6F, 0x69, 0x66, ..] => ".qoi",
        _ => null,
    };
}
