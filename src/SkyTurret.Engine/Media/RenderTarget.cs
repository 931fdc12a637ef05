namespace SkyTurret.Engine;

/// <summary>A texture a camera draws into, with a size in pixels; a raw image shows it.</summary>
public sealed class RenderTarget
{
    public RenderTarget(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
}
