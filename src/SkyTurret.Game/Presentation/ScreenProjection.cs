using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Presentation;

/// <summary>Where a point of the world shows on the screen and on a canvas, as the desktop draws a perspective camera.</summary>
public static class ScreenProjection
{
    /// <summary>
    /// The point's position in pixels (origin top-left) for a perspective camera filling a screen of the
    /// given size (vertical field of view); false when it lies behind the camera or at its eye.
    /// </summary>
    public static bool ToScreen(Camera camera, Vector3 point, int width, int height, out Vector2 screen)
    {
        var t = camera.Transform;
        var rel = point - t.Position;
        float z = Vector3.Dot(rel, t.Forward);
        screen = default;
        if (z <= MathF.Max(0.01f, camera.Near) || width <= 0 || height <= 0) return false;
        float tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float aspect = width / (float)height;
        float x = Vector3.Dot(rel, t.Right) / (z * tanY * aspect);
        float y = Vector3.Dot(rel, t.Up) / (z * tanY);
        screen = new Vector2(width * 0.5f * (1f + x), height * 0.5f * (1f - y));
        return true;
    }

    /// <summary>A screen position in the canvas units of <paramref name="canvas"/> (origin top-left).</summary>
    public static Vector2 ToCanvas(Canvas canvas, Vector2 screen, int width, int height) =>
        screen / canvas.ScaleFor(width, height);

    /// <summary>The canvas's size in its own units on a screen of the given size.</summary>
    public static Vector2 CanvasSize(Canvas canvas, int width, int height) =>
        new Vector2(width, height) / canvas.ScaleFor(width, height);
}
