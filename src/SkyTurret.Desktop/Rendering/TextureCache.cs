using Raylib_cs;
using SkyTurret.Engine;
using ETexture = SkyTurret.Engine.Texture;
using RTexture = Raylib_cs.Texture2D;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures (uploaded again only when their version changes), sprites (from
/// their pixels or their file) and camera render targets.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class TexEntry
    {
        public RTexture Gpu;
        public int Version = int.MinValue;
        public int Width, Height;
        public long LastUsedFrame;
        public byte[] Rgba = Array.Empty<byte>();
    }

    private readonly Dictionary<uint, TextureFilter> _filters = new();

    private readonly Dictionary<ETexture, TexEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, RTexture?> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTarget, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly EngineLog _log;
    private readonly List<ETexture> _stale = new();
    private long _frame;

    public TextureCache(EngineLog log) => _log = log;

    /// <summary>Starts a frame; textures no frame has shown for a while (those of an earlier scene load) are released.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        _stale.Clear();
        foreach (var (t, e) in _textures)
            if (_frame - e.LastUsedFrame > 600) _stale.Add(t);
        foreach (var t in _stale)
        {
            if (_textures[t].Gpu.Id != 0) Raylib.UnloadTexture(_textures[t].Gpu);
            _textures.Remove(t);
        }
        _stale.Clear();
    }

    /// <summary>
    /// The GPU texture of an engine texture. Its memory rows go up as they are stored, so row 0 (the
    /// picture's bottom row) lands in the GPU texture's first row, which Raylib draws at the top.
    /// </summary>
    public RTexture Get(ETexture t)
    {
        if (!_textures.TryGetValue(t, out var e))
        {
            e = new TexEntry();
            _textures[t] = e;
        }
        e.LastUsedFrame = _frame;
        if (e.Version == t.Version && e.Gpu.Id != 0) return e.Gpu;
        // Uploaded as RGBA: a software renderer takes RGBA about ten times faster than RGB, more than the expansion costs.
        int bytes = t.Width * t.Height * 4;
        if (e.Rgba.Length != bytes) e.Rgba = new byte[bytes];
        t.CopyToRgba(e.Rgba);
        fixed (byte* p = e.Rgba)
        {
            if (e.Gpu.Id != 0 && e.Width == t.Width && e.Height == t.Height)
                Raylib.UpdateTexture(e.Gpu, p);
            else
            {
                if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
                _filters[e.Gpu.Id] = TextureFilter.Bilinear;
                Raylib.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
                e.Width = t.Width;
                e.Height = t.Height;
            }
        }
        e.Version = t.Version;
        return e.Gpu;
    }

    /// <summary>Sets a texture's filter, talking to the driver only when it changes.</summary>
    public void SetFilter(RTexture t, TextureFilter filter)
    {
        if (_filters.TryGetValue(t.Id, out var f) && f == filter) return;
        Raylib.SetTextureFilter(t, filter);
        _filters[t.Id] = filter;
    }

    /// <summary>The GPU texture of a sprite, or none when it has no pixels and its file does not load.</summary>
    public RTexture? Get(Sprite s)
    {
        if (_sprites.TryGetValue(s, out var cached)) return cached;
        RTexture? tex = null;
        if (s.Rgba is { } rgba && s.Width > 0 && s.Height > 0 && rgba.Length >= s.Width * s.Height * 4)
        {
            fixed (byte* p = rgba)
            {
                var img = new Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
        }
        else if (s.FilePath is { } file && File.Exists(file))
        {
            var t = Raylib.LoadTexture(file);
            if (t.Id != 0) tex = t;
        }
        if (tex is { } ok)
        {
            Raylib.GenTextureMipmaps(ref ok);
            Raylib.SetTextureFilter(ok, TextureFilter.Trilinear);
            tex = ok;
        }
        else _log.Write($"sprite {s.Name}: no picture to show");
        _sprites[s] = tex;
        return tex;
    }

    /// <summary>The render texture of a camera target, made on first use.</summary>
    public RenderTexture2D Get(RenderTarget rt)
    {
        if (_targets.TryGetValue(rt, out var r)) return r;
        r = Raylib.LoadRenderTexture(Math.Clamp(rt.Width, 1, 4096), Math.Clamp(rt.Height, 1, 4096));
        Raylib.SetTextureFilter(r.Texture, TextureFilter.Bilinear);
        _targets[rt] = r;
        return r;
    }

    /// <summary>Forgets textures of a world that is gone.</summary>
    public void Clear()
    {
        foreach (var e in _textures.Values) if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        foreach (var t in _sprites.Values) if (t is { } tt) Raylib.UnloadTexture(tt);
        foreach (var r in _targets.Values) Raylib.UnloadRenderTexture(r);
        _textures.Clear();
        _sprites.Clear();
        _targets.Clear();
    }

    public void Dispose() => Clear();
}
