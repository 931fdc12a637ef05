using Raylib_cs;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// The HUD's layered shapes (buttons, bars) baked once into a picture each, as the labels are: a
/// button's shadow, body and edge cost the software renderer three blended layers a frame, its picture
/// one. A picture is drawn in premultiplied colour, at the same fraction of a pixel it was made at, so it
/// covers exactly the pixels the layers would and blends to the same colours. One picture per look (what
/// the caller says tells looks apart, the size, the scale and the place within a pixel); the set is
/// dropped when it grows past <see cref="MostPictures"/> (a window being resized, a bar moving often).
/// </summary>
internal sealed class ShapePictures : IDisposable
{
    /// <summary>What a shape's layers depend on beside its rectangle and scale: its kind, a colour, flags and two numbers.</summary>
    public readonly record struct ShapeKey(int Kind, uint Colour, int Flags, float X, float Y);

    private const int MostPictures = 96;
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly record struct Look(float W, float H, float FracX, float FracY, float Scale, ShapeKey Shape);

    private readonly Dictionary<Look, RenderTexture2D> _pictures = new();

    /// <summary>Pixels around the button's rectangle inside its picture: the edge's width and the shadow's drop.</summary>
    private static int Margin(float scale) => (int)MathF.Ceiling(4f * scale) + 2;

    /// <summary>
    /// Draws <paramref name="draw"/>'s layers for a rectangle at <paramref name="rect"/>, from its picture
    /// (made on first use). <paramref name="draw"/> receives the rectangle where it should draw and
    /// <paramref name="state"/>; <paramref name="shape"/> holds everything else the layers depend on.
    /// Allocates nothing once the picture is made (pass a static lambda).
    /// </summary>
    public void Draw<TState>(Rectangle rect, float scale, ShapeKey shape, TState state, Action<Rectangle, TState> draw)
    {
        // Made at the same place within a pixel as it is drawn: the edges then cover the same pixels.
        int ox = (int)MathF.Floor(rect.X), oy = (int)MathF.Floor(rect.Y);
        float fx = rect.X - ox, fy = rect.Y - oy;
        int m = Margin(scale);
        var look = new Look(rect.Width, rect.Height, fx, fy, scale, shape);
        if (!_pictures.TryGetValue(look, out var pic))
        {
            if (_pictures.Count >= MostPictures) Clear();
            int w = (int)MathF.Ceiling(rect.Width + fx) + 2 * m, h = (int)MathF.Ceiling(rect.Height + fy) + 2 * m;
            pic = Raylib.LoadRenderTexture(w, h);
            if (pic.Id == 0) { draw(rect, state); return; }
            Raylib.SetTextureFilter(pic.Texture, TextureFilter.Point);
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(pic);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            // Colour multiplied by its alpha, alpha added as "over": the picture holds premultiplied colour.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            draw(new Rectangle(m + fx, m + fy, rect.Width, rect.Height), state);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            _pictures[look] = pic;
        }
        var tex = pic.Texture;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // A render texture's rows run bottom-up: drawn with its height turned over.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(ox - m, oy - m, tex.Width, tex.Height),
            System.Numerics.Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
    }

    public void Clear()
    {
        foreach (var p in _pictures.Values) Raylib.UnloadRenderTexture(p);
        _pictures.Clear();
    }

    public void Dispose() => Clear();
}
