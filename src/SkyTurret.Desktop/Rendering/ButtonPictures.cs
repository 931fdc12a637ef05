using Raylib_cs;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// HUD buttons baked once into a picture each, as the labels are: a button's shadow, body and edge
/// cost the software renderer three blended layers a frame, its picture one. A picture is drawn in
/// premultiplied colour, at the same fraction of a pixel it was made at, so it covers exactly the
/// pixels the three layers would and blends to the same colours. One picture per look (size, colour,
/// hover, press and place within a pixel); the set is dropped when it grows past
/// <see cref="MostPictures"/> (a window being resized).
/// </summary>
internal sealed class ButtonPictures : IDisposable
{
    private const int MostPictures = 96;
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly record struct Look(int W, int H, int FracX, int FracY, uint Colour, bool Hovered, bool Pressed, int Scale);

    private readonly Dictionary<Look, RenderTexture2D> _pictures = new();

    /// <summary>Pixels around the button's rectangle inside its picture: the edge's width and the shadow's drop.</summary>
    private static int Margin(float scale) => (int)MathF.Ceiling(4f * scale) + 2;

    /// <summary>
    /// Draws <paramref name="draw"/>'s layers for a rectangle at <paramref name="rect"/>, from its picture
    /// (made on first use). <paramref name="draw"/> receives the rectangle where it should draw.
    /// </summary>
    public void Draw(Rectangle rect, Color colour, bool hovered, bool pressed, float scale, Action<Rectangle> draw)
    {
        int ox = (int)MathF.Floor(rect.X), oy = (int)MathF.Floor(rect.Y);
        // Places within a pixel are kept to 1/16: a layout moves a button by whole steps of its scale.
        int fx = (int)MathF.Round((rect.X - ox) * 16f), fy = (int)MathF.Round((rect.Y - oy) * 16f);
        if (fx == 16) { ox++; fx = 0; }
        if (fy == 16) { oy++; fy = 0; }
        int m = Margin(scale);
        var look = new Look((int)MathF.Round(rect.Width * 16f), (int)MathF.Round(rect.Height * 16f), fx, fy,
            (uint)(colour.R | colour.G << 8 | colour.B << 16 | colour.A << 24), hovered, pressed, (int)MathF.Round(scale * 64f));
        if (!_pictures.TryGetValue(look, out var pic))
        {
            if (_pictures.Count >= MostPictures) Clear();
            int w = (int)MathF.Ceiling(rect.Width + fx / 16f) + 2 * m, h = (int)MathF.Ceiling(rect.Height + fy / 16f) + 2 * m;
            pic = Raylib.LoadRenderTexture(w, h);
            if (pic.Id == 0) { draw(rect); return; }
            Raylib.SetTextureFilter(pic.Texture, TextureFilter.Point);
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(pic);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            // Colour multiplied by its alpha, alpha added as "over": the picture holds premultiplied colour.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            draw(new Rectangle(m + fx / 16f, m + fy / 16f, rect.Width, rect.Height));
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
