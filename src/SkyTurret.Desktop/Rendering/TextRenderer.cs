using System.Numerics;
using System.Text;
using Raylib_cs;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// Draws text with a TTF/OTF font from the resource folder, loaded with exactly the characters the UI
/// holds (plus ASCII and the full-width colon), falling back to Raylib's built-in font. A string's
/// code points and line widths are kept, so drawing a label each frame does not marshal a new string.
/// When a label shows a character the loaded font lacks, the font is loaded again with it.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    private const int BaseSize = 64;

    private sealed class Layout
    {
        public required int[][] Lines;
        public required float[] Widths; // at BaseSize
    }

    private readonly EngineLog _log;
    private readonly string? _fontFile;
    private readonly HashSet<int> _codepoints = new();
    private readonly Dictionary<string, Layout> _layouts = new(StringComparer.Ordinal);
    private Font _font;
    private bool _custom;
    private bool _reloadWanted;

    public TextRenderer(EngineLog log, string resourcesFolder)
    {
        _log = log;
        _fontFile = FindFont(resourcesFolder);
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        _codepoints.Add('：');
    }

    /// <summary>Whether a font file is in use (else the built-in font).</summary>
    public bool HasCustomFont => _custom;

    /// <summary>The UI font every label is drawn with; it holds every glyph the game shows.</summary>
    internal const string UIFontFile = "SkyTurretUI.ttf";

    /// <summary>The UI font under Resources/Fonts, else the first font file there, or none.</summary>
    internal static string? FindFont(string resourcesFolder)
    {
        var dir = Path.Combine(resourcesFolder, "Fonts");
        if (!Directory.Exists(dir)) return null;
        var ui = Path.Combine(dir, UIFontFile);
        if (File.Exists(ui)) return ui;
        return Directory.EnumerateFiles(dir)
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    /// <summary>Adds the characters of every label in the world, and loads the font when it lacks some.</summary>
    public void Prepare(World world)
    {
        var els = world.UI.Elements;
        for (int i = 0; i < els.Count; i++)
            if (els[i] is UIText t) Want(t.Text);
        if (_font.Texture.Id == 0 || _reloadWanted) Load();
    }

    /// <summary>
    /// Gives a texture its mipmaps, made on the CPU from a copy read back, each texel the mean of the four
    /// under it as the driver's own pass makes them: that pass first builds the software renderer's
    /// shaders, about 80 ms of start-up. Falls back to the driver's pass for a format it does not know.
    /// </summary>
    private static void MipmapOnCpu(ref Texture2D tex)
    {
        var img = Raylib.LoadImageFromTexture(tex);
        int bpp = img.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (img.Data == null || bpp == 0 || img.Width != tex.Width || img.Height != tex.Height)
        {
            if (img.Data != null) Raylib.UnloadImage(img);
            Raylib.GenTextureMipmaps(ref tex);
            return;
        }
        var level0 = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * bpp);
        var (chain, levels) = BoxMipChain(level0, img.Width, img.Height, bpp);
        var data = (byte*)Raylib.MemAlloc((uint)chain.Length);
        chain.CopyTo(new Span<byte>(data, chain.Length));
        var mipped = new Image { Data = data, Width = img.Width, Height = img.Height, Mipmaps = levels, Format = img.Format };
        Raylib.UnloadImage(img);
        var withMips = Raylib.LoadTextureFromImage(mipped);
        Raylib.UnloadImage(mipped);
        if (withMips.Id == 0)
        {
            Raylib.GenTextureMipmaps(ref tex);
            return;
        }
        Raylib.UnloadTexture(tex);
        tex = withMips;
    }

    /// <summary>
    /// A picture of <paramref name="w"/>×<paramref name="h"/> texels of <paramref name="bpp"/> bytes and its
    /// smaller levels down to 1×1, one after the other, each texel the rounded mean of the 2×2 beneath it.
    /// </summary>
    internal static (byte[] Chain, int Levels) BoxMipChain(ReadOnlySpan<byte> level0, int w, int h, int bpp)
    {
        int total = 0, levels = 0;
        for (int lw = w, lh = h; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += lw * lh * bpp;
            levels++;
            if (lw == 1 && lh == 1) break;
        }
        var chain = new byte[total];
        level0.CopyTo(chain);
        int src = 0, dst = w * h * bpp;
        for (int lw = w, lh = h; lw > 1 || lh > 1;)
        {
            int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2);
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, lw - 1), x1 = Math.Min(2 * x + 1, lw - 1);
                    int y0 = Math.Min(2 * y, lh - 1), y1 = Math.Min(2 * y + 1, lh - 1);
                    for (int c = 0; c < bpp; c++)
                    {
                        int sum = chain[src + (y0 * lw + x0) * bpp + c] + chain[src + (y0 * lw + x1) * bpp + c]
                            + chain[src + (y1 * lw + x0) * bpp + c] + chain[src + (y1 * lw + x1) * bpp + c];
                        chain[dst + (y * nw + x) * bpp + c] = (byte)((sum + 2) / 4);
                    }
                }
            src = dst;
            dst += nw * nh * bpp;
            lw = nw;
            lh = nh;
        }
        return (chain, levels);
    }

    private void Want(string s)
    {
        foreach (var r in s.EnumerateRunes())
            if (r.Value >= 32 && _codepoints.Add(r.Value)) _reloadWanted = true;
    }

    private void Load()
    {
        _reloadWanted = false;
        ClearBaked();
        if (_custom) Raylib.UnloadFont(_font);
        _custom = false;
        _layouts.Clear();
        if (_fontFile is not null)
        {
            var cps = _codepoints.OrderBy(c => c).ToArray();
            var f = Raylib.LoadFontEx(_fontFile, BaseSize, cps, cps.Length);
            if (Raylib.IsFontValid(f) && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                _font = f;
                _custom = true;
                MipmapOnCpu(ref _font.Texture);
                // Bilinear within the nearest mipmap level: trilinear's two lookups per pixel cost a software renderer twice as much.
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                return;
            }
            _log.Write($"font {_fontFile} did not load; using the built-in font");
        }
        else if (_font.Texture.Id == 0)
        {
            _log.Write("no font under Resources/Fonts; using the built-in font (ASCII only)");
        }
        _font = Raylib.GetFontDefault();
    }

    private Layout LayoutOf(string text)
    {
        if (_layouts.TryGetValue(text, out var l)) return l;
        if (_layouts.Count > 2048) _layouts.Clear();
        Want(text);
        var lines = text.Split('\n');
        var cps = new int[lines.Length][];
        var widths = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            var runes = lines[i].TrimEnd('\r').EnumerateRunes().Select(r => r.Value).ToArray();
            cps[i] = runes;
            widths[i] = MeasureAtBase(runes);
        }
        l = new Layout { Lines = cps, Widths = widths };
        _layouts[text] = l;
        return l;
    }

    private float Spacing(float size) => _custom ? 0f : size / 10f;

    private float MeasureAtBase(int[] cps)
    {
        if (_font.Texture.Id == 0 || cps.Length == 0) return 0f;
        float w = 0f;
        for (int i = 0; i < cps.Length; i++)
        {
            int g = Raylib.GetGlyphIndex(_font, cps[i]);
            float adv = _font.Glyphs[g].AdvanceX;
            w += adv != 0 ? adv : _font.Recs[g].Width;
        }
        return w * BaseSize / _font.BaseSize;
    }

    /// <summary>Width of a string's widest line at a pixel size.</summary>
    public float Measure(string text, float size)
    {
        var l = LayoutOf(text);
        float max = 0f;
        for (int i = 0; i < l.Widths.Length; i++)
            max = MathF.Max(max, l.Widths[i] * size / BaseSize + Spacing(size) * MathF.Max(0, l.Lines[i].Length - 1));
        return max;
    }

    // Eight directions around a glyph, the diagonals a little shorter, and one more down and right for depth.
    private static readonly Vector2[] s_outline =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7f, 0.7f), new(-0.7f, 0.7f), new(0.7f, -0.7f), new(-0.7f, -0.7f), new(1.4f, 1.4f),
    ];

    /// <summary>The outline's width in pixels for text of a pixel size.</summary>
    internal static float OutlineWidth(float size) => Math.Clamp(size / 16f, 1f, 3f);

    /// <summary>Draws text inside a rectangle: aligned horizontally, centred vertically, with an optional dark outline.</summary>
    public void Draw(string text, ScreenRect rect, float size, TextAlign align, Color color, bool shadow)
    {
        if (string.IsNullOrEmpty(text) || size < 1f || color.A == 0) return;
        var l = LayoutOf(text);
        if (shadow && _font.Texture.Id != 0)
        {
            DrawOutlined(text, l, rect, size, align, color);
            return;
        }
        float lineH = size * 1.15f;
        float total = lineH * l.Lines.Length - (lineH - size);
        DrawLines(l, rect.X, rect.Y + (rect.Height - total) / 2f, rect.Width, size, align, color, outline: false);
    }

    /// <summary>Draws a layout's lines from the top of its block, each aligned within <paramref name="width"/>, outline first when asked.</summary>
    private void DrawLines(Layout l, float left, float top, float width, float size, TextAlign align, Color color, bool outline)
    {
        float lineH = size * 1.15f;
        float spacing = Spacing(size);
        var outlineColor = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.85f));
        float off = OutlineWidth(size);
        float y = top;
        for (int i = 0; i < l.Lines.Length; i++)
        {
            var cps = l.Lines[i];
            if (cps.Length > 0)
            {
                float w = l.Widths[i] * size / BaseSize + spacing * (cps.Length - 1);
                float x = align switch
                {
                    TextAlign.Left => left,
                    TextAlign.Right => left + width - w,
                    _ => left + (width - w) / 2f,
                };
                fixed (int* p = cps)
                {
                    var pos = new Vector2(MathF.Round(x), MathF.Round(y));
                    if (outline)
                        for (int k = 0; k < s_outline.Length; k++)
                            Raylib.DrawTextCodepoints(_font, p, cps.Length, pos + s_outline[k] * off, size, spacing, outlineColor);
                    Raylib.DrawTextCodepoints(_font, p, cps.Length, pos, size, spacing, color);
                }
            }
            y += lineH;
        }
    }

    /// <summary>A label drawn once with its outline into a picture of its own, shown with one quad each frame after.</summary>
    private sealed class Baked
    {
        public RenderTexture2D Target;
        public float Pad;
        public long Used;
    }

    // The outline is nine copies of every glyph: drawn every frame, the HUD's text cost a software renderer
    // more than the 3D view. Labels are baked with their colour at full strength and shown premultiplied,
    // so a label fading in or out reuses its picture.
    private readonly Dictionary<(string Text, int Size, int Rgb, TextAlign Align), Baked> _baked = new();
    private long _bakeTick;

    /// <summary>Labels kept baked at most; the least recently drawn go first.</summary>
    private const int BakedLimit = 256;

    /// <summary>Number of labels baked now.</summary>
    internal int BakedCount => _baked.Count;

    private void DrawOutlined(string text, Layout l, ScreenRect rect, float size, TextAlign align, Color color)
    {
        int sizeKey = (int)MathF.Round(size * 4f);
        size = sizeKey / 4f;
        float lineH = size * 1.15f;
        float total = lineH * l.Lines.Length - (lineH - size);
        float spacing = Spacing(size);
        float block = 0f;
        for (int i = 0; i < l.Lines.Length; i++)
            block = MathF.Max(block, l.Widths[i] * size / BaseSize + spacing * MathF.Max(0, l.Lines[i].Length - 1));
        var key = (text, sizeKey, color.R << 16 | color.G << 8 | color.B, align);
        if (!_baked.TryGetValue(key, out var b))
        {
            b = Bake(l, size, block, total, align, new Color(color.R, color.G, color.B, (byte)255));
            if (b is null)
            {
                DrawLines(l, rect.X, rect.Y + (rect.Height - total) / 2f, rect.Width, size, align, color, outline: true);
                return;
            }
            _baked[key] = b;
        }
        b.Used = ++_bakeTick;
        float x = align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - block,
            _ => rect.X + (rect.Width - block) / 2f,
        };
        float y = rect.Y + (rect.Height - total) / 2f;
        var tex = b.Target.Texture;
        var dst = new Rectangle(MathF.Round(x) - b.Pad, MathF.Round(y) - b.Pad, tex.Width, tex.Height);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), dst, Vector2.Zero, 0f, new Color(color.A, color.A, color.A, color.A));
        Raylib.EndBlendMode();
    }

    private Baked? Bake(Layout l, float size, float block, float total, TextAlign align, Color color)
    {
        if (_baked.Count >= BakedLimit) Evict();
        float pad = MathF.Ceiling(OutlineWidth(size) * 1.4f) + 1f;
        int w = (int)MathF.Ceiling(block + 2f * pad) + 1, h = (int)MathF.Ceiling(total + 2f * pad) + 1;
        if (w <= 0 || h <= 0 || w > 8192 || h > 8192) return null;
        var rt = Raylib.LoadRenderTexture(w, h);
        if (rt.Id == 0) return null;
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Point);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour mixed as usual, coverage added up: the picture holds premultiplied colour and its true alpha.
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawLines(l, pad, pad, block, size, align, color, outline: true);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return new Baked { Target = rt, Pad = pad };
    }

    private void Evict()
    {
        foreach (var k in _baked.OrderBy(p => p.Value.Used).Take(BakedLimit / 4).Select(p => p.Key).ToList())
        {
            Raylib.UnloadRenderTexture(_baked[k].Target);
            _baked.Remove(k);
        }
    }

    private void ClearBaked()
    {
        foreach (var b in _baked.Values) Raylib.UnloadRenderTexture(b.Target);
        _baked.Clear();
    }

    public void Dispose()
    {
        ClearBaked();
        if (_custom) Raylib.UnloadFont(_font);
        _custom = false;
    }
}
