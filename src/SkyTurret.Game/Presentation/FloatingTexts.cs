using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Presentation;

/// <summary>A label that rises and fades over a point of the world.</summary>
public sealed class FloatingText(UIText label, UIRect? backing, Vector3 at, float life, float rise, Vector4 color)
{
    public UIText Label { get; } = label;
    public Vector3 At { get; } = at;
    public float Life { get; } = life;
    public float Rise { get; } = rise;
    public Vector4 Color { get; } = color;
    public float Age { get; internal set; }
    public string Text => Label.Text;

    /// <summary>The dark plate behind the label, when it has one.</summary>
    internal UIRect? Backing { get; } = backing;
    internal float BackingAlpha;
}

/// <summary>
/// The floating labels of one effect: each starts a little above its point, rises fast and slows, shows at
/// full strength for the first half of its life and then fades. A label stays inside the view, a margin
/// from its edges, and out of the HUD's buttons (moved above the one it would cover).
/// </summary>
public sealed class FloatingTexts
{
    /// <summary>Canvas units between a label and the view's edge or a button.</summary>
    public const float Margin = 12f;

    /// <summary>Canvas units above its point where a label starts.</summary>
    public const float Lift = 34f;

    private readonly FeelStage _stage;
    private readonly string _name;
    private readonly List<FloatingText> _texts = new();
    private readonly List<UIButton> _buttons = new();

    public FloatingTexts(FeelStage stage, string name)
    {
        _stage = stage;
        _name = name;
    }

    public IReadOnlyList<FloatingText> Items => _texts;

    /// <summary>A new label; with <paramref name="plate"/> a dark plate of that opacity sits behind it.</summary>
    public FloatingText Add(string text, Vector3 at, float size, Vector4 color, float life, float rise, float plate = 0f)
    {
        var box = new Vector2(WidthOf(text, size), size * 1.5f);
        UIRect? backing = null;
        if (plate > 0f)
        {
            backing = _stage.Ui(_name + "_Plate", new UIRect { Visible = true, Color = new Vector4(0f, 0f, 0f, plate) });
            backing.Place(Vector2.Zero, Vector2.Zero, box + new Vector2(2f * Margin, 0f));
            backing.Pivot = new Vector2(0.5f, 0.5f);
        }
        var label = _stage.Ui(_name, new UIText { Text = text, FontSize = size, Align = TextAlign.Center, Color = color, Shadow = true });
        label.Place(Vector2.Zero, Vector2.Zero, box);
        label.Pivot = new Vector2(0.5f, 0.5f);
        var ft = new FloatingText(label, backing, at, life, rise, color) { BackingAlpha = plate };
        _texts.Add(ft);
        Place(ft);
        return ft;
    }

    /// <summary>Ages and places every label; the ones whose time is up go.</summary>
    public void Update(float dt)
    {
        for (int i = _texts.Count - 1; i >= 0; i--)
        {
            var ft = _texts[i];
            ft.Age += dt;
            if (ft.Age >= ft.Life || ft.Label.IsDestroyed)
            {
                if (!ft.Label.IsDestroyed) _stage.World!.Remove(ft.Label.SceneObject);
                if (ft.Backing is { IsDestroyed: false } b) _stage.World!.Remove(b.SceneObject);
                _texts.RemoveAt(i);
                continue;
            }
            Place(ft);
        }
    }

    /// <summary>A width that holds the text in the UI font (its glyphs average about 0.4 of the size, some more).</summary>
    private static float WidthOf(string text, float size) => Math.Max(2f, text.Length) * size * 0.46f;

    private void Place(FloatingText ft)
    {
        float k = Math.Clamp(ft.Age / ft.Life, 0f, 1f);
        bool seen = _stage.ToCanvas(ft.At, out var c);
        var p = c - new Vector2(0f, Lift + ft.Rise * (1f - (1f - k) * (1f - k)));
        p = Clear(p, ft.Label.SizeOffset * 0.5f + new Vector2(ft.Backing is null ? 0f : Margin, 0f));
        ft.Label.OffsetFromAnchor = p;
        float alpha = seen ? (k < 0.5f ? 1f : 1f - (k - 0.5f) * 2f) : 0f;
        ft.Label.Color = ft.Color with { W = ft.Color.W * alpha };
        if (ft.Backing is { } b)
        {
            b.OffsetFromAnchor = p;
            b.Color = new Vector4(0f, 0f, 0f, ft.BackingAlpha * alpha);
        }
    }

    /// <summary>The centre nearest <paramref name="p"/> that keeps a box of <paramref name="half"/> inside the view and off the HUD buttons.</summary>
    private Vector2 Clear(Vector2 p, Vector2 half)
    {
        var view = _stage.CanvasSize;
        p = Inside(p, half, view);
        CollectButtons();
        // A few passes: moved above one button, the label may meet the next one of a column.
        for (int pass = 0; pass < 4; pass++)
        {
            bool moved = false;
            foreach (var button in _buttons)
            {
                var (min, max) = _stage.ToCanvas(_stage.World!.UI.ScreenRectOf(button));
                min -= new Vector2(Margin);
                max += new Vector2(Margin);
                if (p.X + half.X <= min.X || p.X - half.X >= max.X || p.Y + half.Y <= min.Y || p.Y - half.Y >= max.Y) continue;
                // Above the button when there is room, else below it.
                p.Y = min.Y - 2f * half.Y >= Margin ? min.Y - half.Y : max.Y + half.Y;
                moved = true;
            }
            p = Inside(p, half, view);
            if (!moved) break;
        }
        return p;
    }

    private static Vector2 Inside(Vector2 p, Vector2 half, Vector2 view) => new(
        Math.Clamp(p.X, Math.Min(Margin + half.X, view.X * 0.5f), Math.Max(view.X - Margin - half.X, view.X * 0.5f)),
        Math.Clamp(p.Y, Math.Min(Margin + half.Y, view.Y * 0.5f), Math.Max(view.Y - Margin - half.Y, view.Y * 0.5f)));

    private void CollectButtons()
    {
        _buttons.Clear();
        foreach (var b in _stage.Buttons)
            if (!b.IsDestroyed && b.SceneObject.IsActive) _buttons.Add(b);
    }
}
