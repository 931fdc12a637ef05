using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Scene;
using Xunit;

namespace SkyTurret.Game.Tests.Presentation;

/// <summary>The HUD's layout at the window sizes a player uses: readable, apart, on the screen, and small.</summary>
public class HudLayoutTests
{
    /// <summary>The UI font's capitals are this share of its pixel size (checked against the font file by the desktop tests).</summary>
    private const float CapitalShare = 0.546f;

    /// <summary>
    /// Covers 16:9, 4:3 and an ultrawide shape, because width and height limit the canvas scale in
    /// different cases.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 640, 360 }, { 1920, 1080 }, { 640, 480 }, { 1024, 768 }, { 2560, 1080 } };

    private static Game AtSize(int w, int h)
    {
        var g = new Game(enemies: false);
        // The size is set before the step, so the frame that shows the HUD already runs with it.
        g.World.Screen.Width = w;
        g.World.Screen.Height = h;
        g.Send("P_GameControl", "GAMEPLAY");
        g.H.Step();
        return g;
    }

    /// <summary>
    /// Walks depth first, a parent before its children, and leaves out the root itself.
    /// </summary>
    private static IEnumerable<SceneObject> Below(SceneObject root)
    {
        foreach (var c in root.Children)
        {
            yield return c;
            foreach (var d in Below(c)) yield return d;
        }
    }

    private static IEnumerable<UIElement> Hud(Game g) =>
        Below(g.World.FindIncludingInactive("UI_Play")!).Where(o => o.IsActive).Select(o => o.FindComponent<UIElement>()).OfType<UIElement>();

    /// <summary>The HUD's solid parts: buttons, the radar, the life bar, the weapon icon, the check mark and the counters' numbers.</summary>
    private static List<(string Name, ScreenRect R)> Blocks(Game g) =>
        Hud(g).Where(e => e is UIButton || e.SceneObject.Name is "MapImage" or "UI_Life" or "UI_Weapon" or "CheckMark" or "UI_ZZ_Text" or "UI_Bomb_Text")
            .Select(e => (e.SceneObject.Name, g.World.UI.ScreenRectOf(e))).ToList();

    [Theory, MemberData(nameof(Sizes))]
    public void Every_label_has_capitals_at_least_12_px_tall(int w, int h)
    {
        var g = AtSize(w, h);
        var labels = Hud(g).OfType<UIText>().Where(t => !string.IsNullOrWhiteSpace(t.Text)).ToList();
        Assert.NotEmpty(labels);
        foreach (var t in labels)
        {
            // From font units to pixels: size 22 at scale 1 gives 22 * 0.546 = 12.01 px and just
            // passes, while 21 gives 11.5 and fails.
            float px = t.FontSize * UISystem.CanvasOf(t)!.ScaleFor(w, h) * CapitalShare;
            Assert.True(px >= 12f, $"{t.SceneObject.Name} \"{t.Text}\": capitals {px:0.0} px at {w}x{h}");
        }
    }

    [Theory, MemberData(nameof(Sizes))]
    public void Parts_lie_on_the_screen_and_apart(int w, int h)
    {
        var blocks = Blocks(AtSize(w, h));
        Assert.Contains(blocks, b => b.Name == "MapImage");
        // Makes sure the buttons were found at all, since the loops below would pass on an empty
        // list.
        Assert.True(blocks.Count(b => b.Name.StartsWith("Btn_", StringComparison.Ordinal)) >= 7);
        foreach (var (name, r) in blocks)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h, $"{name} at {r} leaves the {w}x{h} screen");
        for (int i = 0; i < blocks.Count; i++)
            for (int k = i + 1; k < blocks.Count; k++)
            {
                var (a, b) = (blocks[i].R, blocks[k].R);
                // Two rectangles are apart if one ends before the other begins on either axis.
                // Touching edges count as apart: a part from 0 to 100 and one starting at 100
                // pass.
                bool apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                Assert.True(apart, $"{blocks[i].Name} {a} overlaps {blocks[k].Name} {b} at {w}x{h}");
            }
    }

    [Fact]
    public void Solid_parts_cover_at_most_8_percent_of_a_1280x720_view()
    {
        // The bench measures the pixels the whole UI changes; this keeps the layout itself within the figure.
        var blocks = Blocks(AtSize(1280, 720));
        // The radar is counted as the ellipse inside its rectangle, so 100 by 100 px adds about
        // 7854 instead of 10000. The limit of 8 percent is 73728 px here.
        double area = blocks.Sum(b => b.Name == "MapImage" ? Math.PI / 4 * b.R.Width * b.R.Height : (double)b.R.Width * b.R.Height);
        Assert.True(area / (1280.0 * 720.0) <= 0.08, $"{area / (1280.0 * 720.0):P1}");
    }

    [Fact]
    public void Every_button_shows_its_key()
    {
        var g = AtSize(1280, 720);
        var buttons = Hud(g).OfType<UIButton>().Where(b => !string.IsNullOrEmpty(b.Shortcut)).ToList();
        Assert.True(buttons.Count >= 7);
        foreach (var b in buttons)
        {
            var texts = string.Join(" ", Below(b.SceneObject).Select(o => o.FindComponent<UIText>()?.Text));
            Assert.Contains("(" + b.Shortcut + ")", texts);
        }
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(640, 360, Tuning.Hud.MinScale)]
    [InlineData(320, 180, Tuning.Hud.MinScale)]
    [InlineData(2560, 1440, 2f)]
    public void The_HUD_stops_shrinking_where_the_screens_go_on(int w, int h, float hudScale)
    {
        var g = AtSize(w, h);
        Assert.Equal(hudScale, UISystem.CanvasOf(g.World.FindIncludingInactive("UI_Play")!.FindComponent<UIElement>()!)!.ScaleFor(w, h), 3);
        Assert.Equal(MathF.Min(w / 1280f, h / 720f), UISystem.CanvasOf(g.World.FindIncludingInactive("UI_Start")!.FindComponent<UIElement>()!)!.ScaleFor(w, h), 3);
    }
}
