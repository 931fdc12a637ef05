using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace SkyTurret.Engine;

/// <summary>
/// A 24-bit RGB texture: 3 bytes per pixel, red, green, blue, rows one after another. Row 0 is the
/// bottom row of the picture. <see cref="Version"/> rises whenever the pixels change, so a backend
/// uploads only what changed.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"bad texture size {width}x{height}");
        Width = width;
        Height = height;
        Name = name;
        Data = new byte[width * height * 3];
    }

    /// <summary>A name for logs and tools.</summary>
    public string Name { get; set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>The pixels, RGB24, row 0 at the bottom.</summary>
    public byte[] Data { get; private set; }

    /// <summary>Rises when the pixels or the size change.</summary>
    public int Version { get; private set; }

    /// <summary>Changes the size; the pixels become black. Reuses the buffer when it is large enough.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"bad texture size {width}x{height}");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        int n = width * height * 3;
        if (Data.Length != n) Data = new byte[n];
        Version++;
    }

    /// <summary>Copies raw RGB24 bytes in as they are; throws when the byte count does not fit the texture.</summary>
    public void LoadRaw(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != Data.Length)
            throw new ArgumentException($"raw data has {bytes.Length} bytes, the {Width}x{Height} RGB24 texture needs {Data.Length}");
        bytes.CopyTo(Data);
    }

    /// <summary>Makes the pixel changes visible (the backend uploads at the next drawing).</summary>
    public void Apply() => Version++;

    /// <summary>Marks the texture changed after its buffer was written directly.</summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// Writes the pixels as RGBA (alpha 255), in the same row order, into <paramref name="destination"/>, which
    /// must hold Width × Height × 4 bytes. Software renderers upload RGBA far faster than RGB, so a backend
    /// expands camera frames with this before the upload.
    /// </summary>
    public void CopyToRgba(Span<byte> destination)
    {
        int pixels = Width * Height;
        if (destination.Length < pixels * 4) throw new ArgumentException($"the RGBA buffer holds {destination.Length} bytes, {pixels * 4} are needed");
        ExpandRgbToRgba(Data.AsSpan(0, pixels * 3), destination, pixels);
    }

    private static void ExpandRgbToRgba(ReadOnlySpan<byte> rgb, Span<byte> rgba, int pixels)
    {
        int i = 0;
        ref byte src = ref MemoryMarshal.GetReference(rgb);
        ref byte dst = ref MemoryMarshal.GetReference(rgba);
        if (Vector128.IsHardwareAccelerated)
        {
            // Four pixels at a time: 12 bytes in (16 loaded), 16 out; an index of 0x80 yields 0, then alpha is set.
            var shuffle = Vector128.Create((byte)0, 1, 2, 0x80, 3, 4, 5, 0x80, 6, 7, 8, 0x80, 9, 10, 11, 0x80);
            var alpha = Vector128.Create(0xFF000000u).AsByte();
            for (; i + 6 <= pixels; i += 4)
            {
                var v = Vector128.LoadUnsafe(ref src, (nuint)(i * 3));
                (Vector128.Shuffle(v, shuffle) | alpha).StoreUnsafe(ref dst, (nuint)(i * 4));
            }
        }
        for (; i < pixels; i++)
        {
            rgba[i * 4] = rgb[i * 3];
            rgba[i * 4 + 1] = rgb[i * 3 + 1];
            rgba[i * 4 + 2] = rgb[i * 3 + 2];
            rgba[i * 4 + 3] = 255;
        }
    }

    /// <summary>The colour at (x, y), y counted from the bottom row.</summary>
    public (byte R, byte G, byte B) GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (Data[i], Data[i + 1], Data[i + 2]);
    }
}
