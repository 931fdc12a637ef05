namespace SkyTurret.Engine;

/// <summary>A picture for UI images, by name; its pixels (RGBA, row 0 at the top) when made in code.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[]? rgba = null, string? filePath = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
        FilePath = filePath;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA pixels, row 0 at the top, or none when the backend loads <see cref="FilePath"/>.</summary>
    public byte[]? Rgba { get; }

    /// <summary>An image file to load instead of <see cref="Rgba"/>.</summary>
    public string? FilePath { get; }
}
