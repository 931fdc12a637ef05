/*
 * Checks how a canvas turns screen size into pixels per unit, first as a bare number and then
 * through the rectangles of placed elements. The scale is the smaller of the width and height
 * ratios to the reference resolution, raised to the least scale when it falls below it.
 */
using System.Numerics;
using SkyTurret.Engine;
using Xunit;

namespace SkyTurret.Engine.Tests;

/// <summary>A canvas with a least scale: it shrinks with the screen down to it, then spans fewer units instead.</summary>
public class CanvasScaleTests
{
    [Theory]
    // screen, least scale, pixels per unit
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(640, 360, 0f, 0.5f)]
    [InlineData(640, 360, 0.8f, 0.8f)]
    [InlineData(1024, 720, 0.9f, 0.9f)] // the narrower side decides, then the least scale
    [InlineData(2560, 1440, 0.8f, 2f)]
    [InlineData(1, 1, 0f, 0.01f)]
    public void Scale_follows_the_screen_down_to_the_least_scale(int w, int h, float least, float expected)
    {
        var canvas = new Canvas { ReferenceResolution = new Vector2(1280, 720), MinScale = least };
        Assert.Equal(expected, canvas.ScaleFor(w, h), 4);
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    [InlineData(500, 900)]
    public void Elements_stay_at_their_corners_at_the_least_scale(int w, int h)
    {
        var world = new World();
        world.Screen.Width = w;
        world.Screen.Height = h;
        var canvas = world.CreateObject("Canvas");
        // No reference resolution is set here, so the expected values below rely on the default
        // being 1280 by 720.
        canvas.Attach(new Canvas { MinScale = 0.8f });
        var corner = world.CreateObject("Corner", canvas).Attach<UIRect>();
        corner.Place(Vector2.One, new Vector2(-10f, -10f), new Vector2(100f, 50f));
        var top = world.CreateObject("Top", canvas).Attach<UIRect>();
        top.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(200f, 20f));

        // At 640 by 360 the ratio 0.5 is raised to 0.8, so the corner element ends at x = 632 and
        // y = 352 and is 80 pixels wide. Offsets scale along with sizes.
        float s = MathF.Max(0.8f, MathF.Min(w / 1280f, h / 720f));
        var r = world.UI.ScreenRectOf(corner);
        Assert.Equal(w - 10f * s, r.X + r.Width, 3);
        Assert.Equal(h - 10f * s, r.Y + r.Height, 3);
        Assert.Equal(100f * s, r.Width, 3);
        var t = world.UI.ScreenRectOf(top);
        Assert.Equal(w / 2f, t.X + t.Width / 2f, 3);
        Assert.Equal(10f * s, t.Y, 3);
    }
}
