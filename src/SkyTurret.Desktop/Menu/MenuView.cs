/*
 * Lays out and paints the pause menu, keeping no state between frames. Draw gets its geometry from
 * Layout, paints from back to front and returns the rectangles in the order of the menu's rows.
 * MenuController keeps that list and tests the pointer against it at its next update, so a click
 * lands on what was last drawn.
 */
using System.Numerics;
using Raylib_cs;
using SkyTurret.Desktop.Rendering;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Menu;

/// <summary>Draws the pause menu over the frame: a dimmed screen, an opaque panel (nothing behind it shows through) with the page's title, text and rows.</summary>
internal static class MenuView
{
    /// <summary>Where a row's value begins, as a fraction of the row's width.</summary>
    public const float ValueStart = 0.58f;

    /// <summary>
    /// Alpha 150 of 255 lets the frame show through around the panel.
    /// </summary>
    private static readonly Color Dim = new(0, 0, 0, 150);
    private static readonly Color Panel = new(16, 24, 40, 255);
    private static readonly Color Edge = new(255, 255, 255, 90);
    private static readonly Color Selected = new(60, 90, 150, 230);
    private static readonly Color Title = new(255, 214, 77, 255);
    private static readonly Color Text = new(240, 240, 240, 255);
    private static readonly Color Quiet = new(190, 200, 215, 255);

    /// <summary>The rows' rectangles in screen pixels, for a menu of <paramref name="rows"/> rows and <paramref name="bodyLines"/> lines of text.</summary>
    public static IReadOnlyList<ScreenRect> Layout(int rows, int bodyLines, int w, int h, out ScreenRect panel, out float scale)
    {
        // Sizes are written for 1280 by 720 and the tighter side decides: 1920 by 1080 gives 1.5,
        // 640 by 480 gives 0.5.
        scale = MathF.Max(0.4f, MathF.Min(w / 1280f, h / 720f));
        // Rows shrink to share the height that is left: at scale 1, 20 rows without text get 580 /
        // 20 = 29 instead of 34. Math.Max guards against division by zero.
        float rowH = MathF.Min(34f * scale, (h - 140f * scale - bodyLines * 26f * scale) / Math.Max(1, rows));
        // The floor is in plain pixels and keeps the height positive even when the text leaves no
        // room.
        rowH = MathF.Max(rowH, 12f);
        float pw = MathF.Min(w - 20f, (bodyLines > 0 ? 1100f : 620f) * scale);
        float ph = 90f * scale + bodyLines * 26f * scale + rows * rowH + 20f * scale;
        // A panel taller than the window still starts at 4, keeping its title in view.
        panel = new ScreenRect((w - pw) / 2f, MathF.Max(4f, (h - ph) / 2f), pw, ph);
        var list = new ScreenRect[rows];
        float y = panel.Y + 80f * scale + bodyLines * 26f * scale;
        float rw = MathF.Min(pw - 40f * scale, 560f * scale);
        // The 2 pixels between rows belong to no row, so a pointer there selects nothing.
        for (int i = 0; i < rows; i++) list[i] = new ScreenRect(panel.X + (pw - rw) / 2f, y + i * rowH, rw, rowH - 2f);
        return list;
    }

    public static IReadOnlyList<ScreenRect> Draw(PauseMenu menu, TextRenderer text, int w, int h)
    {
        // Rows and Body are built anew at each read, so one copy serves both the layout and the
        // drawing.
        var rows = menu.Rows;
        var body = menu.Body;
        var rects = Layout(rows.Count, body.Count, w, h, out var panel, out float scale);
        Raylib.DrawRectangle(0, 0, w, h, Dim);
        var pr = new Rectangle(panel.X, panel.Y, panel.Width, panel.Height);
        Raylib.DrawRectangleRounded(pr, 0.04f, 8, Panel);
        Raylib.DrawRectangleRoundedLinesEx(pr, 0.04f, 8, MathF.Max(1f, 1.5f * scale), Edge);
        text.Draw(menu.Title, new ScreenRect(panel.X, panel.Y + 14f * scale, panel.Width, 50f * scale), 44f * scale, TextAlign.Center, Title, true);
        for (int i = 0; i < body.Count; i++)
            text.Draw(body[i], new ScreenRect(panel.X + 24f * scale, panel.Y + 76f * scale + i * 26f * scale, panel.Width - 48f * scale, 24f * scale),
                20f * scale, TextAlign.Left, Quiet, false);
        // Text follows squeezed rows: a height of 27 gives 21.6 at scale 1.
        float size = MathF.Min(24f * scale, rects.Count > 0 ? rects[0].Height * 0.8f : 24f);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rects[i];
            var row = rows[i];
            if (i == menu.Selected)
                Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), 0.3f, 6, Selected);
            if (row.Value is null)
            {
                text.Draw(row.Label, r, size, TextAlign.Center, Text, false);
                continue;
            }
            float pad = 14f * scale;
            text.Draw(row.Label, new ScreenRect(r.X + pad, r.Y, r.Width * ValueStart - pad, r.Height), size, TextAlign.Left, Text, false);
            var valueRect = new ScreenRect(r.X + r.Width * ValueStart, r.Y, r.Width * (1f - ValueStart) - pad, r.Height);
            // MenuController splits clicks at the middle of the value column, (1 + 0.58) / 2 =
            // 0.79 of the row's width: left of it steps down, the rest up.
            string value = row.Kind == MenuRowKind.Stepper ? $"<  {row.Value}  >" : row.Value;
            text.Draw(value, valueRect, size, TextAlign.Center, row.Kind == MenuRowKind.Button ? Quiet : Title, false);
        }
        return rects;
    }

    /// <summary>The point of a row's middle, for tests that click it.</summary>
    public static Vector2 Centre(ScreenRect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);
}
