using Raylib_cs;

namespace Runtime;

/// <summary>Pictures in PNG files: read into a <see cref="Texture"/> and written from one (no window needed).</summary>
public static class TextureFile
{
    /// <summary>The picture in PNG bytes, as RGBA pixels, top row first.</summary>
    public static unsafe Texture ReadPng(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < 8 || png[0] != 0x89 || png[1] != (byte)'P' || png[2] != (byte)'N' || png[3] != (byte)'G')
            throw new InvalidDataException($"'{name}' is not a PNG picture.");
        var img = Raylib.LoadImageFromMemory(".png", png);
        if (img.Width <= 0 || img.Height <= 0 || img.Data == null)
        {
            Raylib.UnloadImage(img);
            throw new InvalidDataException($"'{name}' could not be read as a picture.");
        }
        return FromImage(name, img);
    }

    /// <summary>The image's pixels as RGBA, top row first; the image is unloaded.</summary>
    internal static unsafe Texture FromImage(string name, Raylib_cs.Image img)
    {
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, pixels.Length).CopyTo(pixels);
            return new Texture(name, img.Width, img.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Writes the texture's pixels as a PNG file.</summary>
    public static unsafe void WritePng(Texture texture, string path)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        fixed (byte* data = texture.Pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (!Raylib.ExportImage(img, full)) throw new IOException($"The picture could not be written to {full}.");
        }
    }
}
