using System.Numerics;
using Raylib_cs;
using SkyTurret.Engine;
using ECamera = SkyTurret.Engine.Camera;
using Texture2D = Raylib_cs.Texture2D;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// Draws UI elements: panels, labels, sliders, sprite images, raw images (camera frames and render
/// targets) and buttons with their hover and press looks, canvas by canvas in sort order, elements in
/// scene order. Raw images on the layers of a camera that draws UI belong to that camera (the camera
/// feed behind the game) and are drawn by it, not here.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    private readonly TextureCache _textures;
    private readonly TextRenderer _text;
    private readonly List<(UIElement E, int Order, int Index)> _order = new();
    private readonly ShapePictures _pictures = new();

    public UIRenderer(TextureCache textures, TextRenderer text)
    {
        _textures = textures;
        _text = text;
    }

    /// <summary>
    /// Whether a raw image belongs to one of the cameras that draw UI. That goes by its layer alone:
    /// before the first camera frame (and in sky-box mode, where no frames come) the feed image has no
    /// picture, and drawn as a plain canvas element its empty fill would black out the 3D view.
    /// </summary>
    internal static bool IsFeedImage(UITextureImage img, List<ECamera> uiCameras)
    {
        if (img.RenderTarget is not null) return false;
        int bit = 1 << (img.SceneObject.Layer & 31);
        for (int i = 0; i < uiCameras.Count; i++)
            if ((uiCameras[i].DrawnLayers & bit) != 0) return true;
        return false;
    }

    /// <summary>Draws the raw images on a UI camera's layers, placed by their rectangles inside the camera's viewport.</summary>
    public void DrawFeedImages(World world, ECamera cam, int screenW, int screenH)
    {
        var els = world.UI.Elements;
        var v = cam.Viewport;
        for (int i = 0; i < els.Count; i++)
        {
            if (els[i] is not UITextureImage img || img.Texture is null || img.RenderTarget is not null) continue;
            if (img.IsDestroyed || !img.SceneObject.IsActive) continue;
            if ((cam.DrawnLayers & (1 << (img.SceneObject.Layer & 31))) == 0) continue;
            var r = world.UI.ScreenRectOf(img);
            // Map the full screen onto the viewport (origin bottom-left in the camera's terms).
            var mapped = new ScreenRect(
                v.X * screenW + r.X * v.Width,
                (1f - v.Y - v.Height) * screenH + r.Y * v.Height,
                r.Width * v.Width,
                r.Height * v.Height);
            DrawRaw(img, mapped);
        }
    }

    /// <summary>Draws every canvas's elements.</summary>
    public void DrawCanvases(World world, List<ECamera> uiCameras, int screenW, int screenH)
    {
        var els = world.UI.Elements;
        _order.Clear();
        for (int i = 0; i < els.Count; i++)
        {
            var e = els[i];
            if (e.IsDestroyed || !e.SceneObject.IsActive) continue;
            if (e is UITextureImage raw && IsFeedImage(raw, uiCameras)) continue;
            _order.Add((e, UISystem.CanvasOf(e)?.SortOrder ?? 0, i));
        }
        _order.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        for (int i = 0; i < _order.Count; i++)
        {
            var e = _order[i].E;
            var rect = world.UI.ScreenRectOf(e);
            if (rect.Width <= 0 && rect.Height <= 0 && e is not UIText) continue;
            float scale = UISystem.CanvasOf(e)?.ScaleFor(screenW, screenH) ?? 1f;
            switch (e)
            {
                case UIRect r when r.Visible: Fill(rect, r.Color); break;
                case UIText t: _text.Draw(t.Text, rect, t.FontSize * scale, t.Align, Gl.ToColor(t.Color), t.Shadow); break;
                case UISlider s: DrawSlider(s, rect, scale); break;
                case UIImage im: DrawImage(im, rect); break;
                case UITextureImage raw: DrawRaw(raw, rect); break;
                case UIButton b: DrawButton(b, rect, scale); break;
            }
        }
    }

    private static Rectangle R(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static void Fill(ScreenRect r, Vector4 color)
    {
        if (color.W <= 0f) return;
        Raylib.DrawRectangleRec(R(r), Gl.ToColor(color));
    }

    private void DrawSlider(UISlider s, ScreenRect r, float scale)
    {
        float f = Math.Clamp(s.Normalized, 0f, 1f);
        if (float.IsNaN(f)) f = 0f;
        var look = new SliderLook(f, Gl.ToColor(s.FillColor * new Vector4(1, 1, 1, s.Color.W)), s.Color.W, scale);
        if (Bake)
        {
            var key = new ShapePictures.ShapeKey(2, Pack(look.Fill), 0, f, look.Alpha);
            _pictures.Draw(R(r), scale, key, look, static (at, l) => l.Layers(at));
        }
        else look.Layers(R(r));
    }

    /// <summary>A bar's look: its back, the filled share with a lighter band on top, and its edge.</summary>
    private readonly record struct SliderLook(float Share, Color Fill, float Alpha, float Scale)
    {
        public void Layers(Rectangle at)
        {
            const float Round = 0.5f;
            var back = new Vector4(0.05f, 0.07f, 0.12f, 0.6f * Alpha);
            Raylib.DrawRectangleRounded(at, Round, 8, Gl.ToColor(back));
            if (Share > 0f)
            {
                float inset = MathF.Max(1f, 2f * Scale);
                var fill = new Rectangle(at.X + inset, at.Y + inset, MathF.Max(0f, (at.Width - 2 * inset) * Share), MathF.Max(0f, at.Height - 2 * inset));
                Raylib.DrawRectangleRounded(fill, Round, 8, Fill);
                // A lighter band on top gives the bar some depth.
                var shine = new Rectangle(fill.X, fill.Y, fill.Width, fill.Height * 0.4f);
                Raylib.DrawRectangleRounded(shine, Round, 8, new Color(255, 255, 255, (int)(50 * Alpha)));
            }
            Raylib.DrawRectangleRoundedLinesEx(at, Round, 8, MathF.Max(1f, 1.5f * Scale), new Color(255, 255, 255, (int)(140 * Alpha)));
        }
    }

    private void DrawImage(UIImage im, ScreenRect r)
    {
        var sprite = im.ActiveSprite;
        if (sprite is null) { Fill(r, im.Color); return; }
        if (_textures.Get(sprite) is not { } tex) return;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), R(r), Vector2.Zero, 0f, Gl.ToColor(im.Color));
    }

    /// <summary>
    /// Draws a raw image. Its pictures keep row 0 at the bottom, so unturned they are drawn flipped;
    /// turned half round its horizontal axis (rotation (180, 0, 0)) the first row shows at the top.
    /// </summary>
    private void DrawRaw(UITextureImage img, ScreenRect r)
    {
        Texture2D tex;
        if (img.RenderTarget is { } rt) tex = _textures.Get(rt).Texture;
        else if (img.Texture is { } t) tex = _textures.Get(t);
        else { Fill(r, img.Color * new Vector4(0, 0, 0, 1)); return; }
        var (flipX, flipY) = Orientation(img.Transform.Rotation);
        var src = new Rectangle(0, 0, flipX ? -tex.Width : tex.Width, flipY ? tex.Height : -tex.Height);
        if (img.RenderTarget is null && img.Color.W >= 1f)
        {
            // An opaque camera picture: drawn without blending, and pixel for pixel without filtering
            // when it lands at its own size (the common case of a feed as large as the window).
            _textures.SetFilter(tex, PixelForPixel(r, tex.Width, tex.Height) ? TextureFilter.Point : TextureFilter.Bilinear);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(tex, src, R(r), Vector2.Zero, 0f, Gl.ToColor(img.Color));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            return;
        }
        Raylib.DrawTexturePro(tex, src, R(r), Vector2.Zero, 0f, Gl.ToColor(img.Color));
    }

    /// <summary>Whether a picture of <paramref name="w"/>×<paramref name="h"/> drawn into <paramref name="r"/> lands each texel on one pixel.</summary>
    internal static bool PixelForPixel(ScreenRect r, int w, int h) =>
        MathF.Abs(r.Width - w) < 0.5f && MathF.Abs(r.Height - h) < 0.5f
        && MathF.Abs(r.X - MathF.Round(r.X)) < 0.01f && MathF.Abs(r.Y - MathF.Round(r.Y)) < 0.01f;

    /// <summary>Whether a rotation turns a flat image over left-right and upside down.</summary>
    internal static (bool FlipX, bool FlipY) Orientation(Quaternion q)
    {
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        return (right.X < 0f, up.Y < 0f);
    }

    private void DrawButton(UIButton b, ScreenRect r, float scale)
    {
        var c = !b.TakesPresses ? b.NormalColor * new Vector4(0.6f, 0.6f, 0.6f, 0.6f)
            : b.IsPressed ? b.PressedColor
            : b.IsHovered ? b.HoverColor
            : b.NormalColor;
        c *= b.Color;
        var rect = R(r);
        if (b.IsPressed) rect = new Rectangle(rect.X + scale, rect.Y + 2 * scale, rect.Width, rect.Height);
        float round = Math.Clamp(12f * scale / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0.05f, 0.6f);
        var look = new ButtonLook(Gl.ToColor(c), c.W, round, scale, b.IsHovered, b.IsPressed);
        if (Bake)
        {
            var key = new ShapePictures.ShapeKey(1, Pack(look.Colour), (look.Hovered ? 1 : 0) | (look.Pressed ? 2 : 0), round, c.W);
            _pictures.Draw(rect, scale, key, look, static (at, l) => l.Layers(at));
        }
        else look.Layers(rect);
    }

    private static uint Pack(Color c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;

    /// <summary>A button's look: its shadow (unless pressed), body and edge.</summary>
    private readonly record struct ButtonLook(Color Colour, float Alpha, float Round, float Scale, bool Hovered, bool Pressed)
    {
        public void Layers(Rectangle at)
        {
            if (!Pressed)
                Raylib.DrawRectangleRounded(new Rectangle(at.X, at.Y + 3 * Scale, at.Width, at.Height), Round, 8, new Color(0, 0, 0, (int)(70 * Alpha)));
            Raylib.DrawRectangleRounded(at, Round, 8, Colour);
            var edge = Hovered ? new Color(255, 255, 255, 200) : new Color(255, 255, 255, 90);
            Raylib.DrawRectangleRoundedLinesEx(at, Round, 8, MathF.Max(1f, 1.5f * Scale), edge);
        }
    }

    /// <summary>
    /// Whether layered shapes are drawn from their baked pictures: where the UI's units are the
    /// framebuffer's pixels (a high-density screen draws them layer by layer).
    /// </summary>
    private static bool Bake => Raylib.GetRenderWidth() == Raylib.GetScreenWidth() && Raylib.GetRenderHeight() == Raylib.GetScreenHeight();

    public void Dispose() => _pictures.Dispose();

    /// <summary>Draws the stroke of a shape while the player draws it.</summary>
    public static void DrawStroke(World world, int screenW, int screenH)
    {
        var g = world.Gestures;
        if (!g.IsDrawingShape) return;
        var stroke = g.CurrentStroke;
        if (stroke.Count < 2) return;
        float w = MathF.Max(3f, 6f * MathF.Min(screenW / 1280f, screenH / 720f));
        var glow = new Color(255, 220, 90, 90);
        var core = new Color(255, 246, 200, 240);
        for (int i = 1; i < stroke.Count; i++) Raylib.DrawLineEx(stroke[i - 1], stroke[i], w * 2.2f, glow);
        for (int i = 1; i < stroke.Count; i++) Raylib.DrawLineEx(stroke[i - 1], stroke[i], w, core);
        for (int i = 0; i < stroke.Count; i++) Raylib.DrawCircleV(stroke[i], w * 0.5f, core);
    }
}
