using System.Numerics;
using Raylib_cs;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// Smooths the jagged edges of the 3D picture after it is drawn (fast approximate anti-aliasing): a
/// filter that finds edges by their change in brightness and blends along them. It runs only over the
/// screen rectangles where meshes were drawn (<see cref="Add"/>): the sky, the sea, the clouds and the
/// particles have no hard edges, and a full-screen pass would cost Mesa's software renderer more than
/// the rest of the frame. Each rectangle is copied from the framebuffer into a texture and drawn back
/// through the filter, before the UI, so text stays sharp. Multisampling would cost several times the frame.
/// </summary>
internal sealed unsafe class EdgeSmoothing : IDisposable
{
    /// <summary>Rectangles closer than this (pixels) are filtered as one.</summary>
    private const int MergeGap = 16;

    /// <summary>Pixels the filter reads around each pixel it writes.</summary>
    private const int Border = 3;

    /// <summary>
    /// The share of the screen filtered in a frame at most, smallest rectangles first: the stair steps of
    /// small, distant craft crawl the most as they move, and each pixel filtered costs the software renderer
    /// about as much as drawing it again (a large rectangle, such as the turret in front of the eye, is left as drawn).
    /// </summary>
    public const float PixelBudget = 0.035f;

    /// <summary>
    /// The most pixels filtered in a frame whatever the size: the budget of a 1280x720 frame. On a larger
    /// frame the steps are finer and the craft's rectangles larger, so the smallest still go first, and the
    /// one rasteriser thread of a software renderer keeps 60 frames a second at 1920x1080.
    /// </summary>
    public const long MostPixels = (long)(PixelBudget * 1280 * 720);

    /// <summary>The pixels a frame of <paramref name="fbW"/>×<paramref name="fbH"/> may filter.</summary>
    internal static long BudgetFor(int fbW, int fbH) => Math.Min((long)(PixelBudget * fbW * fbH), MostPixels);

    // The copy keeps each pixel at its own texel, so the pixel being written reads its neighbours by
    // position without filtering; only pixels on an edge go on to read two filtered samples along it.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float ln = luma(texelFetch(texture0, p + ivec2(0, 1), 0).rgb);
            float ls = luma(texelFetch(texture0, p + ivec2(0, -1), 0).rgb);
            float le = luma(texelFetch(texture0, p + ivec2(1, 0), 0).rgb);
            float lw = luma(texelFetch(texture0, p + ivec2(-1, 0), 0).rgb);
            float lm = luma(m);
            float lmin = min(lm, min(min(ln, ls), min(le, lw)));
            float lmax = max(lm, max(max(ln, ls), max(le, lw)));
            if (lmax - lmin < max(0.05, lmax * 0.125)) { finalColor = vec4(m, 1.0); return; }
            // Along the edge: at right angles to the change in brightness.
            vec2 dir = vec2(ln - ls, lw - le);
            float len = max(abs(dir.x), abs(dir.y));
            dir = dir / max(len, 1e-4) * texel;
            vec2 uv = gl_FragCoord.xy * texel;
            vec3 a = texture(texture0, uv + dir * 0.5).rgb;
            vec3 b = texture(texture0, uv - dir * 0.5).rgb;
            // How much a pixel stands out from its neighbours: a lone step of a staircase is blended the most.
            float stand = clamp(abs((ln + ls + le + lw) * 0.25 - lm) / (lmax - lmin), 0.0, 1.0);
            float w = 0.35 + 0.4 * stand;
            finalColor = vec4(mix(m, 0.5 * (a + b), w), 1.0);
        }
        """;

    private Shader _shader;
    private int _texelLoc;
    private uint _copy;
    private int _copyW, _copyH;
    private bool _loaded, _valid;
    private readonly List<(int X0, int Y0, int X1, int Y1)> _rects = new();
    private readonly List<(int X0, int Y0, int X1, int Y1)> _filtered = new();

    /// <summary>Whether the pass is used; when off, or when it cannot run here, the picture is left as drawn.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The rectangles waiting for the filter this frame (framebuffer pixels, origin bottom-left, ends exclusive), merged.</summary>
    internal IReadOnlyList<(int X0, int Y0, int X1, int Y1)> Pending => _rects;

    /// <summary>Marks a framebuffer rectangle (origin bottom-left, ends exclusive) where something with hard edges was drawn.</summary>
    public void Add(int x0, int y0, int x1, int y1)
    {
        if (!Enabled || x1 <= x0 || y1 <= y0) return;
        var r = (x0, y0, x1, y1);
        // Merge with every rectangle it touches, again until none does: few rectangles, each filtered once.
        for (int i = 0; i < _rects.Count; i++)
        {
            var o = _rects[i];
            if (r.x0 > o.X1 + MergeGap || o.X0 > r.x1 + MergeGap || r.y0 > o.Y1 + MergeGap || o.Y0 > r.y1 + MergeGap) continue;
            r = (Math.Min(r.x0, o.X0), Math.Min(r.y0, o.Y0), Math.Max(r.x1, o.X1), Math.Max(r.y1, o.Y1));
            _rects.RemoveAt(i);
            i = -1;
        }
        _rects.Add(r);
    }

    /// <summary>Forgets the rectangles marked so far (a new frame).</summary>
    public void Clear() => _rects.Clear();

    /// <summary>Filters the marked rectangles of the framebuffer in place and forgets them. Call with the screen bound, before the UI.</summary>
    public void Apply(int fbW, int fbH)
    {
        if (_rects.Count == 0) return;
        if (!Enabled || fbW <= 0 || fbH <= 0 || !Ready(fbW, fbH)) { _rects.Clear(); return; }
        Raylib.SetShaderValue(_shader, _texelLoc, new Vector2(1f / _copyW, 1f / _copyH), ShaderUniformDataType.Vec2);
        var tex = new Texture2D { Id = _copy, Width = _copyW, Height = _copyH, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.DrawRenderBatchActive();
        // Opaque: the filtered pixels replace the old ones, nothing is read back to be mixed.
        Rlgl.DisableColorBlend();
        _rects.Sort(static (a, b) => ((long)(a.X1 - a.X0) * (a.Y1 - a.Y0)).CompareTo((long)(b.X1 - b.X0) * (b.Y1 - b.Y0)));
        long budget = BudgetFor(fbW, fbH);
        // Every copy first, then every filtered draw in one batch: a copy reads the framebuffer, so a copy
        // made after a draw would wait for the software renderer to finish that draw. The filter still reads
        // the picture as drawn, since rectangles lie further apart than twice the border it reads.
        _filtered.Clear();
        foreach (var (rx0, ry0, rx1, ry1) in _rects)
        {
            int x0 = Math.Max(0, rx0), y0 = Math.Max(0, ry0), x1 = Math.Min(fbW, rx1), y1 = Math.Min(fbH, ry1);
            if (x1 <= x0 || y1 <= y0) continue;
            budget -= (long)(x1 - x0) * (y1 - y0);
            if (budget < 0) break;
            int cx0 = Math.Max(0, x0 - Border), cy0 = Math.Max(0, y0 - Border), cx1 = Math.Min(fbW, x1 + Border), cy1 = Math.Min(fbH, y1 + Border);
            if (!GlNative.CopyToTexture(_copy, cx0, cy0, cx1 - cx0, cy1 - cy0)) break;
            _filtered.Add((x0, y0, x1, y1));
        }
        Raylib.BeginShaderMode(_shader);
        foreach (var (x0, y0, x1, y1) in _filtered)
        {
            // Texel rows follow the framebuffer's (row 0 at the bottom); the screen's y runs down.
            var src = new Rectangle(x0, y0, x1 - x0, -(y1 - y0));
            var dst = new Rectangle(x0, fbH - y1, x1 - x0, y1 - y0);
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, Color.White);
        }
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        _rects.Clear();
    }

    private bool Ready(int fbW, int fbH)
    {
        if (!_loaded)
        {
            _loaded = true;
            _shader = Raylib.LoadShaderFromMemory(null, Fragment);
            _valid = Raylib.IsShaderValid(_shader) && GlNative.CanCopyToTexture;
            if (_valid) _texelLoc = Raylib.GetShaderLocation(_shader, "texel");
        }
        if (!_valid) return false;
        if (_copy == 0 || _copyW != fbW || _copyH != fbH)
        {
            if (_copy != 0) Rlgl.UnloadTexture(_copy);
            _copy = Rlgl.LoadTexture(null, fbW, fbH, PixelFormat.UncompressedR8G8B8A8, 1);
            _copyW = fbW; _copyH = fbH;
            if (_copy == 0) { _valid = false; return false; }
            var tex = new Texture2D { Id = _copy, Width = fbW, Height = fbH, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        return true;
    }

    public void Dispose()
    {
        if (_copy != 0) Rlgl.UnloadTexture(_copy);
        if (_loaded && Raylib.IsShaderValid(_shader)) Raylib.UnloadShader(_shader);
        _copy = 0;
        _valid = false;
        _loaded = false;
    }
}
