using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// The root of a UI tree. UI positions are in canvas units of a reference resolution, origin at the
/// top-left, y down; the canvas scales them to the screen by its height.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>Drawing order among canvases: lower first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// The fewest pixels per canvas unit, however small the screen (0: none). Below it the canvas does
    /// not shrink with the screen any more but spans fewer units, so elements anchored to its edges move
    /// closer together and text keeps a readable size.
    /// </summary>
    public float MinScale { get; set; }

    /// <summary>Pixels per canvas unit on a screen of the given size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight) =>
        MathF.Max(MathF.Max(0.01f, MinScale), MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y));
}
