using System.Numerics;
using Raylib_cs;

namespace SkyTurret.Desktop.Input;

/// <summary>The sight drawn at the pointer while the pointer aims and the system's arrow is hidden: a ring with four ticks.</summary>
internal static class PointerSight
{
    private const float Radius = 11f, Tick = 7f;
    private static readonly Color Light = new(235, 245, 255, 230), Dark = new(0, 0, 0, 150);

    /// <summary>Draws the sight centred on <paramref name="at"/> (window pixels); call between the scene and the menu.</summary>
    public static void Draw(Vector2 at)
    {
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y)) return;
        Shape(at, 3.5f, Dark);
        Shape(at, 1.5f, Light);
        Raylib.DrawCircleV(at, 1.5f, Light);
    }

    private static void Shape(Vector2 at, float thick, Color c)
    {
        Raylib.DrawRing(at, Radius - thick / 2, Radius + thick / 2, 0f, 360f, 32, c);
        Raylib.DrawLineEx(at + new Vector2(-Radius - Tick, 0), at + new Vector2(-Radius + 2, 0), thick, c);
        Raylib.DrawLineEx(at + new Vector2(Radius - 2, 0), at + new Vector2(Radius + Tick, 0), thick, c);
        Raylib.DrawLineEx(at + new Vector2(0, -Radius - Tick), at + new Vector2(0, -Radius + 2), thick, c);
        Raylib.DrawLineEx(at + new Vector2(0, Radius - 2), at + new Vector2(0, Radius + Tick), thick, c);
    }
}
