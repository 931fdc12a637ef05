using System.Numerics;
using Raylib_cs;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// A procedural sky around the camera: a dome whose vertex colours run from a pale horizon to a deep
/// zenith, a sea with running waves and the sun's glint on them (<see cref="SeaSurface"/>), a soft sun,
/// and fair-weather clouds as distant camera-facing sprites that drift slowly round the horizon. No
/// texture covers the whole screen: Mesa's software renderer fills untextured gradients cheaply, and
/// only the clouds and the sun are sampled from small textures.
/// </summary>
internal sealed unsafe class SkyDome : IDisposable
{
    private const int Segments = 48;

    // Elevations of the dome's rings in degrees: dense near the horizon, where the colours change fast.
    // Below the horizon only a thin band down to -3 degrees: the sea's fan covers everything below it that
    // a camera can see (down to the lowest pitch, in the widest window), and pixels painted twice are paid
    // for twice.
    private static readonly float[] s_rings =
        [-3, -0.8f, 0, 0.6f, 1.5f, 3, 5, 8, 12, 17, 24, 33, 45, 60, 75, 90];

    /// <summary>How far the clouds drift round the horizon, in radians per second of game time (the nearest fastest).</summary>
    internal const float CloudDrift = 0.006f;

    internal static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.35f, 0.42f, 0.84f));

    /// <summary>Sky colour straight above.</summary>
    public static readonly Vector3 Zenith = new(0.16f, 0.36f, 0.74f);

    /// <summary>Sky colour at the horizon.</summary>
    public static readonly Vector3 Horizon = new(0.80f, 0.88f, 0.96f);

    private readonly record struct Cloud(float Yaw, float Elevation, float Size, int Variant, float Alpha, float Drift);

    // Vertex colour only: no texture fetch per pixel, which is most of a software renderer's fill cost.
    private const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private Shader _shader;
    private Raylib_cs.Mesh _mesh;
    private Material _material;
    private Texture2D _sunTex;
    private readonly Texture2D[] _cloudTex = new Texture2D[3];
    private Vector2[] _sunOutline = [];
    private readonly Vector2[][] _cloudOutlines = new Vector2[3][];
    private Cloud[] _clouds = [];
    private readonly SeaSurface _sea = new();
    private bool _ready;

    /// <summary>Makes the dome and the small textures; call once with a GL context.</summary>
    public void Load()
    {
        if (_ready) return;
        _mesh = BuildDome();
        Raylib.UploadMesh(ref _mesh, false);
        _material = Raylib.LoadMaterialDefault();
        _shader = Raylib.LoadShaderFromMemory(FlatVertex, LitShader.PassColorFragment);
        if (Raylib.IsShaderValid(_shader)) _material.Shader = _shader;
        // The sun is added to the sky, so where its picture is black it adds nothing; a cloud is blended by its alpha.
        var sun = SunPicture(64);
        _sunTex = Upload(sun, 64, 64);
        _sunOutline = SpriteOutline.Around(sun, 64, 64, channel: 0);
        for (int i = 0; i < _cloudTex.Length; i++)
        {
            var cloud = CloudPicture(192, 96, 17 + i * 31);
            _cloudTex[i] = Upload(cloud, 192, 96);
            _cloudOutlines[i] = SpriteOutline.Around(cloud, 192, 96, channel: 3);
        }
        _clouds = PlaceClouds(16, 7);
        _sea.Load();
        _ready = true;
    }

    private static Texture2D Upload(byte[] rgba, int w, int h)
    {
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }
    }

    /// <summary>
    /// Draws the sky around the camera (OpenGL axes) as it is at <paramref name="time"/> seconds of game
    /// time (the waves run and the clouds drift with it, and stand still in a pause); the 3D matrices must be set.
    /// </summary>
    public void Draw(Camera3D view, float radius, double time)
    {
        if (!_ready) Load();
        var eye = view.Position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        var m = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye));
        // The dome is opaque and covers the viewport: without blending its pixels are written, not read back and mixed.
        Rlgl.DisableColorBlend();
        Raylib.DrawMesh(_mesh, _material, m);
        var fwd = Vector3.Normalize(view.Target - view.Position);
        _sea.Draw(_material, m, fwd, time);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        foreach (var c in _clouds)
        {
            var d = Gl.ToGl(CloudDirection(c, time));
            if (Vector3.Dot(d, fwd) < 0.2f) continue; // behind: skip the quad
            SpriteOutline.DrawBillboard(view, _cloudTex[c.Variant], _cloudOutlines[c.Variant], eye + d * radius * 0.9f, c.Size * radius, new Color(255, 255, 255, (int)(255 * c.Alpha)));
        }
        var sun = Gl.ToGl(SunDirection);
        if (Vector3.Dot(sun, fwd) > 0f)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(BlendMode.Additive);
            SpriteOutline.DrawBillboard(view, _sunTex, _sunOutline, eye + sun * radius * 0.92f, radius * 0.3f, new Color(255, 244, 220, 255));
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    /// <summary>The sky's colour in a direction (engine axes), without sun disc or clouds.</summary>
    internal static Vector3 SkyColor(Vector3 d)
    {
        float up = d.Y;
        float sunDot = MathF.Max(0f, Vector3.Dot(d, SunDirection));
        if (up >= 0f)
        {
            float t = MathF.Pow(up, 0.45f);
            var c = Vector3.Lerp(Horizon, Zenith, t);
            c += new Vector3(0.20f, 0.14f, 0.04f) * MathF.Pow(sunDot, 6f) * (1f - t);
            return c;
        }
        // A hazy sea: dark toward the bottom, paling into the horizon haze, brighter under the sun.
        float s = MathF.Pow(-up, 0.35f);
        var sea = Vector3.Lerp(new Vector3(0.62f, 0.72f, 0.80f), new Vector3(0.10f, 0.22f, 0.34f), s);
        var mirrored = Vector3.Normalize(new Vector3(d.X, -d.Y, d.Z));
        sea += new Vector3(0.30f, 0.27f, 0.2f) * MathF.Pow(MathF.Max(0f, Vector3.Dot(mirrored, SunDirection)), 12f) * (1f - s);
        return sea;
    }

    /// <summary>Where a cloud is at a moment of game time (engine axes): it has drifted round the vertical axis.</summary>
    private static Vector3 CloudDirection(in Cloud c, double time)
    {
        float yaw = c.Yaw + (float)(time * c.Drift % Math.Tau);
        return new Vector3(MathF.Cos(c.Elevation) * MathF.Sin(yaw), MathF.Sin(c.Elevation), MathF.Cos(c.Elevation) * MathF.Cos(yaw));
    }

    private static Cloud[] PlaceClouds(int count, int seed)
    {
        var rng = new Random(seed);
        var list = new Cloud[count];
        for (int i = 0; i < count; i++)
        {
            float yaw = (i + (float)rng.NextDouble() * 0.8f) / count * MathF.Tau;
            float elev = (3f + 26f * MathF.Pow((float)rng.NextDouble(), 1.6f)) * MathF.PI / 180f;
            // Low clouds are farther away: they look smaller and seem to move more slowly.
            float near = elev / (30f * MathF.PI / 180f);
            float size = 0.09f + 0.12f * near + 0.05f * (float)rng.NextDouble();
            list[i] = new Cloud(yaw, elev, size, rng.Next(3), 0.75f + 0.25f * (float)rng.NextDouble(), CloudDrift * (0.35f + 0.65f * near));
        }
        return list;
    }

    internal static byte[] SunPicture(int n)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float disc = SmoothStep(0.16f, 0.12f, r);
                float glow = MathF.Pow(MathF.Max(0f, 1f - r), 3f) * 0.55f;
                float a = Math.Clamp(disc + glow, 0f, 1f);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = (byte)(a * 255);
                px[i + 3] = 255;
            }
        return px;
    }

    /// <summary>A soft cloud: lumpy noise inside a flattened ellipse, lit from above.</summary>
    internal static byte[] CloudPicture(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        var off = new Vector2(seed * 1.37f, seed * 0.73f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w * 2 - 1, v = (y + 0.5f) / h * 2 - 1; // v: -1 top, 1 bottom
                float ell = 1f - (u * u + MathF.Pow(MathF.Max(0f, v + 0.15f), 2f) * 2.2f + MathF.Pow(MathF.Min(0f, v + 0.15f), 2f) * 2.2f);
                float n = Fbm(new Vector2(u * 3.2f, v * 1.8f) + off);
                float a = SmoothStep(0.0f, 0.35f, ell + (n - 0.5f) * 0.9f) * SmoothStep(1f, 0.8f, MathF.Max(MathF.Abs(u), MathF.Abs(v)));
                float flatBottom = SmoothStep(0.75f, 0.45f, v);
                a *= flatBottom;
                float light = 1f - 0.22f * SmoothStep(-0.4f, 0.6f, v);
                int i = (y * w + x) * 4;
                px[i] = (byte)(250 * light);
                px[i + 1] = (byte)(251 * light);
                px[i + 2] = (byte)(255 * MathF.Min(1f, light + 0.04f));
                px[i + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 235);
            }
        return px;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777215f;
    }

    private static float Noise(Vector2 p)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y);
        float fx = p.X - x0, fy = p.Y - y0;
        float ux = fx * fx * (3 - 2 * fx), uy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0), b = Hash(x0 + 1, y0), c = Hash(x0, y0 + 1), d = Hash(x0 + 1, y0 + 1);
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
    }

    private static float Fbm(Vector2 p)
    {
        float sum = 0f, amp = 0.5f;
        for (int i = 0; i < 5; i++)
        {
            sum += amp * Noise(p);
            p = new Vector2(p.X * 1.97f + p.Y * 0.31f, p.Y * 1.97f - p.X * 0.31f) + new Vector2(1.7f, 9.2f);
            amp *= 0.5f;
        }
        return sum;
    }

    private static Raylib_cs.Mesh BuildDome()
    {
        int rings = s_rings.Length;
        int vcount = rings * (Segments + 1);
        int tris = (rings - 1) * Segments * 2;
        var mesh = new Raylib_cs.Mesh
        {
            VertexCount = vcount,
            TriangleCount = tris,
            Vertices = (float*)Raylib.MemAlloc((uint)(vcount * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(vcount * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(tris * 3 * sizeof(ushort))),
        };
        int v = 0;
        for (int r = 0; r < rings; r++)
        {
            float elev = s_rings[rings - 1 - r] * MathF.PI / 180f;
            for (int s = 0; s <= Segments; s++)
            {
                float yaw = s / (float)Segments * MathF.Tau;
                var d = new Vector3(MathF.Cos(elev) * MathF.Sin(yaw), MathF.Sin(elev), MathF.Cos(elev) * MathF.Cos(yaw));
                var g = Gl.ToGl(d);
                var c = SkyColor(d);
                mesh.Vertices[v * 3] = g.X; mesh.Vertices[v * 3 + 1] = g.Y; mesh.Vertices[v * 3 + 2] = g.Z;
                mesh.Colors[v * 4] = (byte)(Math.Clamp(c.X, 0f, 1f) * 255);
                mesh.Colors[v * 4 + 1] = (byte)(Math.Clamp(c.Y, 0f, 1f) * 255);
                mesh.Colors[v * 4 + 2] = (byte)(Math.Clamp(c.Z, 0f, 1f) * 255);
                mesh.Colors[v * 4 + 3] = 255;
                v++;
            }
        }
        int k = 0;
        for (int r = 0; r < rings - 1; r++)
            for (int s = 0; s < Segments; s++)
            {
                ushort a = (ushort)(r * (Segments + 1) + s), b = (ushort)(a + 1), c = (ushort)(a + Segments + 1), e = (ushort)(c + 1);
                mesh.Indices[k++] = a; mesh.Indices[k++] = c; mesh.Indices[k++] = b;
                mesh.Indices[k++] = b; mesh.Indices[k++] = c; mesh.Indices[k++] = e;
            }
        return mesh;
    }

    public void Dispose()
    {
        if (!_ready) return;
        Raylib.UnloadMesh(_mesh);
        _sea.Dispose();
        if (Raylib.IsShaderValid(_shader)) Raylib.UnloadShader(_shader);
        Raylib.UnloadTexture(_sunTex);
        foreach (var t in _cloudTex) Raylib.UnloadTexture(t);
        _ready = false;
    }
}
