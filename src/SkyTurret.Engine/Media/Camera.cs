using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>What a camera shows behind the objects it draws.</summary>
public enum CameraBackground
{
    /// <summary>The sky box.</summary>
    Skybox = 0,
    /// <summary>A plain colour.</summary>
    SolidColor = 1,
    /// <summary>Nothing: what earlier cameras drew stays.</summary>
    None = 2,
}

/// <summary>A normalised screen rectangle (0..1), origin bottom-left as cameras count it.</summary>
public readonly record struct ViewRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewRect Full = new(0f, 0f, 1f, 1f);
}

/// <summary>
/// A camera: draws the layers in its mask from its object's pose into its viewport (or into a named
/// render target that a raw image can show), in the order of <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;

    /// <summary>Drawing order: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>Viewport rectangle, normalised; a camera shake moves it.</summary>
    public ViewRect Viewport { get; set; } = ViewRect.Full;

    public CameraBackground Background { get; set; } = CameraBackground.SolidColor;

    /// <summary>Background colour, RGBA 0..1.</summary>
    public Vector4 BackgroundColor { get; set; } = new(0f, 0f, 0f, 1f);

    /// <summary>Bit mask of the layers drawn.</summary>
    public int DrawnLayers { get; set; } = ~0;

    public bool Orthographic { get; set; }

    /// <summary>Half the visible height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>When set, the camera draws into this texture (shown by a raw image) instead of the screen.</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>Whether this camera draws the UI canvas (UI cameras) rather than 3D objects.</summary>
    public bool DrawsUI { get; set; }

    public bool Enabled { get; set; } = true;
}
