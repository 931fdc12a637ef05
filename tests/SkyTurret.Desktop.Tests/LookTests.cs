/*
 * Checks the parts of the renderer that are plain arithmetic on pixels, vectors and font bytes, so
 * no window is opened. Small helpers build the inputs: Picture and Sprite make RGBA arrays, Sea
 * turns a view direction into a water colour, and Inside tests a point against an outline. The
 * expected values come from geometry worked out separately or from limits a correct picture must
 * keep. The tests share only read-only camera values and can run in any order.
 */
using System.Buffers.Binary;
using System.Numerics;
using SkyTurret.Desktop.Rendering;
using SkyTurret.Game.Scene;

namespace SkyTurret.Desktop.Tests;

/// <summary>The pieces of the picture that can be checked without a window: the UI's cover, edge rectangles, sprite outlines, the sea, the font.</summary>
public class LookTests
{
    /// <summary>
    /// All four bytes of each pixel, alpha included, get the same value.
    /// </summary>
    private static byte[] Picture(int pixels, byte value)
    {
        var p = new byte[pixels * 4];
        Array.Fill(p, value);
        return p;
    }

    [Theory]
    [InlineData(0, 0, 0.0)] // identical
    [InlineData(25, 40, 0.25)] // a quarter changed well past the threshold
    [InlineData(25, UICover.Threshold, 0.0)] // a change no eye sees is not cover
    [InlineData(100, 255, 1.0)]
    public void Cover_is_the_share_of_pixels_the_overlay_changes(int percent, int delta, double expected)
    {
        var without = Picture(100, 100);
        var with = (byte[])without.Clone();
        // Only the green byte changes, so a change in one channel is enough to count. With 25 of
        // 100 pixels moved by 40 the share is 0.25; moved by exactly Threshold it is 0, so the
        // limit itself is not cover. A delta of 255 is capped, giving a real change of 155.
        for (int i = 0; i < percent; i++) with[i * 4 + 1] = (byte)Math.Min(255, 100 + delta);
        Assert.Equal(expected, UICover.Share(with, without), 6);
    }

    [Fact]
    public void Cover_ignores_alpha_and_refuses_pictures_of_different_sizes()
    {
        var a = Picture(10, 50);
        var b = (byte[])a.Clone();
        // Index 3 and every fourth byte after it are the alphas; they drop from 50 to 0 while the
        // colours stay equal.
        for (int i = 3; i < b.Length; i += 4) b[i] = 0;
        Assert.Equal(0.0, UICover.Share(a, b));
        Assert.Throws<ArgumentException>(() => UICover.Share(a, Picture(9, 50)));
    }

    [Fact]
    public void Edge_rectangles_that_touch_merge_and_distant_ones_stay_apart()
    {
        using var s = new EdgeSmoothing();
        s.Add(100, 100, 200, 150);
        // Five pixels lie between x 200 and 205, and the two join into (100, 100, 260, 150). The
        // later rectangle ends at y 95, five above that one, and lifts its top to 90.
        s.Add(205, 120, 260, 140); // within the merge gap of the first
        s.Add(600, 400, 620, 420);
        s.Add(150, 90, 170, 95); // inside the merged one's reach
        Assert.Equal(2, s.Pending.Count);
        Assert.Contains((100, 90, 260, 150), s.Pending);
        Assert.Contains((600, 400, 620, 420), s.Pending);
        // It has height but no width. If it were kept, the count would become 3, as it is far from
        // both others.
        s.Add(0, 0, 0, 10); // empty
        Assert.Equal(2, s.Pending.Count);
        s.Clear();
        Assert.Empty(s.Pending);
    }

    private static readonly Vector3 s_eye = Vector3.Zero, s_fwd = -Vector3.UnitZ, s_up = Vector3.UnitY; // OpenGL axes: looking along engine +z
    private static readonly Matrix4x4 s_viewProj = SceneRenderer.ViewProjection(
        Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 16f / 9f, 0.1f, 500f), s_eye, s_fwd, s_up);

    [Fact]
    public void A_box_ahead_projects_inside_the_view_around_its_centre()
    {
        // The box is 2 units wide with its near face 39 units away. With a 60-degree view that
        // face is about 0.09 tall and 0.05 wide on the -1 to 1 screen, well under the 0.2 allowed.
        var r = SceneRenderer.ScreenBounds(new Vector3(-1f), new Vector3(1f), Matrix4x4.CreateTranslation(0f, 0f, 40f), s_viewProj);
        Assert.NotNull(r);
        var (x0, y0, x1, y1) = r.Value;
        Assert.True(x0 < 0f && x1 > 0f && y0 < 0f && y1 > 0f);
        Assert.True(x1 - x0 < 0.2f && y1 - y0 < 0.2f, $"{r}");
    }

    [Fact]
    public void A_box_around_the_eye_reaches_the_edges_and_one_behind_it_is_nowhere()
    {
        // The turret's base: below the eye and all round it.
        var below = SceneRenderer.ScreenBounds(new Vector3(-2f, -3f, -2f), new Vector3(2f, -1f, 2f), Matrix4x4.Identity, s_viewProj);
        Assert.NotNull(below);
        // Parts of this box lie behind the eye, where dividing by depth gives meaningless
        // positions, yet the bounds must still reach the left, right and bottom edges. Its top is
        // below eye level, so an answer of the whole screen fails the next check.
        Assert.True(below.Value.Y0 <= -1f && below.Value.X0 <= -1f && below.Value.X1 >= 1f, $"{below}");
        Assert.True(below.Value.Y1 < 1f, $"{below}");
        Assert.Null(SceneRenderer.ScreenBounds(new Vector3(-1f), new Vector3(1f), Matrix4x4.CreateTranslation(0f, 0f, -20f), s_viewProj));
    }

    /// <summary>
    /// Follows a ray from the eye down to the flat sea and asks for the colour there. The direction
    /// must point downwards and not straight down, or a division by zero follows. For a direction
    /// of (0.6, -0.8, 0) the water is 0.75 eye heights away.
    /// </summary>
    private static Vector3 Sea(Vector3 d, float t, float haze = 1f)
    {
        d = Vector3.Normalize(d);
        float dist = SeaSurface.EyeHeight * MathF.Sqrt(d.X * d.X + d.Z * d.Z) / -d.Y;
        return SeaSurface.SeaColor(d, new Vector2(d.X, d.Z) / MathF.Sqrt(d.X * d.X + d.Z * d.Z) * dist, 0.5f, haze, t);
    }

    /// <summary>The sky's sprites, and small pictures whose showing texels sit at an edge, in a corner or alone.</summary>
    public static TheoryData<string> Sprites => new() { "sun", "cloud 0", "cloud 1", "cloud 2", "one texel in a corner", "a ring", "one texel in the middle" };

    /// <summary>
    /// Channel is the byte that decides whether a texel shows: red for the sun, alpha for the rest.
    /// </summary>
    private static (byte[] Rgba, int W, int H, int Channel) Sprite(string name)
    {
        switch (name)
        {
            case "sun": return (SkyDome.SunPicture(64), 64, 64, 0);
            case var c when c.StartsWith("cloud ", StringComparison.Ordinal):
                // "cloud 2" gives 17 + 2 * 31 = 79. The test of drawn shares below uses the same
                // formula, so both look at the same clouds.
                return (SkyDome.CloudPicture(192, 96, 17 + int.Parse(c[6..], System.Globalization.CultureInfo.InvariantCulture) * 31), 192, 96, 3);
        }
        const int W = 24, H = 12;
        var p = new byte[W * H * 4];
        // Alpha 1 is the faintest value that is not zero, so an outline that ignores nearly clear
        // texels fails.
        void Show(int x, int y) => p[(y * W + x) * 4 + 3] = 1;
        if (name == "one texel in a corner") Show(W - 1, 0);
        else if (name == "one texel in the middle") Show(9, 5);
        else
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    // Texel centres are scaled to run from -1 to 1 on both axes, so the ring is an
                    // ellipse filling the picture with a hollow middle.
                    float dx = (x + 0.5f - W / 2f) / (W / 2f), dy = (y + 0.5f - H / 2f) / (H / 2f), r = MathF.Sqrt(dx * dx + dy * dy);
                    if (r is > 0.6f and < 1f) Show(x, y);
                }
        return (p, W, H, 3);
    }

    /// <summary>
    /// Holds only for a convex polygon: the point is inside when it lies on the same side of every
    /// edge. The first clear sign sets the side, so either winding works, and a point almost on an
    /// edge's line counts as inside.
    /// </summary>
    private static bool Inside(Vector2[] polygon, Vector2 q)
    {
        float sign = 0f;
        for (int i = 0; i < polygon.Length; i++)
        {
            var (a, b) = (polygon[i], polygon[(i + 1) % polygon.Length]);
            float cross = (b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X);
            if (MathF.Abs(cross) < 1e-6f) continue;
            if (sign == 0f) sign = MathF.Sign(cross);
            else if (MathF.Sign(cross) != sign) return false;
        }
        return true;
    }

    [Theory]
    [MemberData(nameof(Sprites))]
    public void A_sprite_s_outline_holds_every_place_a_filtered_sample_reads_a_texel_that_shows(string name)
    {
        var (rgba, w, h, channel) = Sprite(name);
        // The first point is left out, and the rest are walked as a closed rim.
        var outline = SpriteOutline.Around(rgba, w, h, channel)[1..];
        Assert.True(outline.Length >= 4 && outline.Length % 2 == 0, $"{outline.Length} corners");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (rgba[(y * w + x) * 4 + channel] == 0) continue;
                // A bilinear sample reads the texel anywhere less than one texel from its centre, inside the picture.
                for (int k = 0; k < 4; k++)
                {
                    // The two bits of k pick the corners of a square one texel either way from the
                    // centre at x + 0.5. For x = 23 in a width of 24, the right side 24.5 / 24 is
                    // clamped to 1. As the outline is convex, holding the four corners means
                    // holding the whole square.
                    var q = new Vector2(Math.Clamp((x + ((k & 1) == 0 ? -0.5f : 1.5f)) / w, 0f, 1f), Math.Clamp((y + ((k & 2) == 0 ? -0.5f : 1.5f)) / h, 0f, 1f));
                    Assert.True(Inside(outline, q), $"{name}: texel ({x}, {y}) reaches {q}, outside the outline");
                }
            }
    }

    [Fact]
    public void The_sky_s_sprites_are_drawn_over_less_than_their_squares_and_an_empty_picture_over_nothing()
    {
        // The upper bound fails an outline that falls back to the full square, and the lower one
        // fails an outline that has shrunk too far.
        Assert.InRange(SpriteOutline.Share(SpriteOutline.Around(SkyDome.SunPicture(64), 64, 64, 0)), 0.3f, 0.6f);
        for (int i = 0; i < 3; i++)
            Assert.InRange(SpriteOutline.Share(SpriteOutline.Around(SkyDome.CloudPicture(192, 96, 17 + i * 31), 192, 96, 3)), 0.4f, 0.9f);
        Assert.Empty(SpriteOutline.Around(new byte[8 * 8 * 4], 8, 8, 3));
    }

    [Fact]
    public void The_near_sea_moves_and_the_far_sea_melts_into_the_horizon()
    {
        var near = new Vector3(0.2f, -0.5f, 1f);
        var a = Sea(near, 0f);
        var b = Sea(near, 1.3f);
        Assert.True(Vector3.Distance(a, b) > 0.01f, $"{a} {b}");
        // The ray drops 1 for every 100 forward, so it meets the water 100 eye heights away. The
        // match is exact: any trace of water colour left there would show as a seam against the
        // sky.
        Assert.Equal(SkyDome.Horizon, Sea(new Vector3(0f, -0.01f, 1f), 2f, haze: 0f));
    }

    [Fact]
    public void The_sun_glints_on_the_water_below_it()
    {
        var sun = SkyDome.SunDirection;
        var under = new Vector3(sun.X, -sun.Y, sun.Z); // where calm water mirrors the sun
        var away = new Vector3(-sun.X, -sun.Y, -sun.Z * 0.2f);
        float brightest = 0f, elsewhere = 0f;
        // The waves move, so one moment could miss the glint. Each direction keeps its brightest
        // of 40 samples from t = 0 to about 14.4.
        for (int i = 0; i < 40; i++)
        {
            float t = i * 0.37f;
            brightest = MathF.Max(brightest, Sea(under, t).Length());
            elsewhere = MathF.Max(elsewhere, Sea(away, t).Length());
        }
        Assert.True(brightest > elsewhere * 1.5f, $"{brightest} {elsewhere}");
    }

    [Fact]
    public void The_ui_font_makes_the_HUD_s_smallest_text_12_px_tall_at_640x360()
    {
        // Climbs from the test's output folder until a parent holds the font; dir becomes null if
        // the root is passed without finding it.
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "assets", "Fonts", TextRenderer.UIFontFile))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        var font = File.ReadAllBytes(Path.Combine(dir, "assets", "Fonts", TextRenderer.UIFontFile));
        // Finds a table through the font's directory: the table count is at byte 4, and 16-byte
        // records start at byte 12 with the tag first and the offset 8 bytes in. The third record
        // starts at 44, so its offset is at 52.
        int Table(string tag)
        {
            int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
            for (int i = 0; i < n; i++)
                if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 8));
            throw new InvalidDataException(tag);
        }
        int hhea = Table("hhea"), os2 = Table("OS/2");
        // Raylib sizes a font by its ascent plus descent; the capitals' height is in the OS/2 table.
        float ascent = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea + 4)), descent = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea + 6));
        float capital = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(os2 + 88));
        float share = capital / (ascent - descent);
        // If capitals took 0.7 of the size, the scaled font size would have to be at least about
        // 17.2 to reach 12 pixels.
        Assert.True(Tuning.Hud.SmallFontSize * Tuning.Hud.MinScale * share >= 12f, $"capitals {share:0.000} of the size");
    }
}

