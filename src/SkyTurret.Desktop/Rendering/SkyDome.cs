using System.Numerics;
using Raylib_cs;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// A procedural sky: a dome around the camera textured with a gradient from a pale horizon to a deep
/// zenith, a soft sun, fair-weather clouds above the horizon and a hazy sea below it. The picture is
/// made once on the CPU (a few milliseconds) and drawn without depth, behind everything.
/// </summary>
internal sealed unsafe class SkyDome : IDisposable
{
    private const int TexWidth = 1024;
    private const int TexHeight = 256;
    private const int Rings = 24;
    private const int Segments = 48;

    private static readonly Vector3 s_sun = Vector3.Normalize(new Vector3(0.35f, 0.42f, 0.84f));
    private Raylib_cs.Mesh _mesh;
    private Material _material;
    private Texture2D _texture;
    private bool _ready;

    /// <summary>Sky colour straight above, for anything that wants to match it.</summary>
    public static readonly Vector3 Zenith = new(0.16f, 0.36f, 0.74f);

    /// <summary>Sky colour at the horizon.</summary>
    public static readonly Vector3 Horizon = new(0.80f, 0.88f, 0.96f);

    /// <summary>Makes the texture and the dome; call once with a GL context.</summary>
    public void Load()
    {
        if (_ready) return;
        var pixels = Bake(TexWidth, TexHeight);
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = TexWidth, Height = TexHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
            _texture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        _mesh = BuildDome();
        Raylib.UploadMesh(ref _mesh, false);
        _material = Raylib.LoadMaterialDefault();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _texture;
        _ready = true;
    }

    /// <summary>Draws the dome centred on the camera (OpenGL axes); the 3D matrices must be set.</summary>
    public void Draw(Vector3 cameraPositionGl, float radius)
    {
        if (!_ready) Load();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        var m = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(cameraPositionGl));
        Raylib.DrawMesh(_mesh, _material, m);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    /// <summary>The sky picture: RGB24, equirectangular in yaw, rows from straight up (row 0) to straight down.</summary>
    internal static byte[] Bake(int w, int h)
    {
        var data = new byte[w * h * 3];
        Parallel.For(0, h, y =>
        {
            float elev = (0.5f - (y + 0.5f) / h) * MathF.PI; // +pi/2 at the top row
            float ce = MathF.Cos(elev), se = MathF.Sin(elev);
            for (int x = 0; x < w; x++)
            {
                float yaw = (x + 0.5f) / w * MathF.Tau;
                var d = new Vector3(ce * MathF.Sin(yaw), se, ce * MathF.Cos(yaw));
                var c = SkyColor(d);
                int i = (y * w + x) * 3;
                data[i] = (byte)(Math.Clamp(c.X, 0f, 1f) * 255f);
                data[i + 1] = (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f);
                data[i + 2] = (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f);
            }
        });
        return data;
    }

    private static Vector3 SkyColor(Vector3 d)
    {
        float up = d.Y;
        Vector3 c;
        float sunDot = MathF.Max(0f, Vector3.Dot(d, s_sun));
        if (up >= 0f)
        {
            float t = MathF.Pow(up, 0.45f);
            c = Vector3.Lerp(Horizon, Zenith, t);
            // Warm haze toward the sun, near the horizon.
            c += new Vector3(0.20f, 0.14f, 0.04f) * MathF.Pow(sunDot, 6f) * (1f - t);
            // Clouds on a flat layer above: perspective squeezes them toward the horizon.
            if (up > 0.015f)
            {
                float k = 1.6f / (up + 0.08f);
                var p = new Vector2(d.X * k, d.Z * k);
                float n = Fbm(p * 1.1f + new Vector2(13.1f, 7.7f));
                float cover = SmoothStep(0.52f, 0.78f, n) * SmoothStep(0.015f, 0.16f, up);
                float shade = 0.80f + 0.20f * SmoothStep(0.5f, 0.9f, Fbm(p * 2.3f + new Vector2(3.3f, 1.9f)));
                var cloud = new Vector3(0.97f, 0.97f, 0.99f) * shade + new Vector3(0.06f, 0.04f, 0.0f) * sunDot;
                c = Vector3.Lerp(c, cloud, cover * 0.92f);
            }
            c += new Vector3(1f, 0.95f, 0.8f) * (MathF.Pow(sunDot, 900f) * 1.5f + MathF.Pow(sunDot, 60f) * 0.25f);
        }
        else
        {
            // A hazy sea: dark toward the bottom, paling into the horizon haze, a glint under the sun.
            float t = MathF.Pow(-up, 0.35f);
            c = Vector3.Lerp(new Vector3(0.62f, 0.72f, 0.80f), new Vector3(0.10f, 0.22f, 0.34f), t);
            float ripple = Fbm(new Vector2(d.X, d.Z) * (6f / (-up + 0.05f))) - 0.5f;
            c += new Vector3(0.04f, 0.05f, 0.06f) * ripple * (1f - t);
            var mirrored = Vector3.Normalize(new Vector3(d.X, -d.Y, d.Z));
            c += new Vector3(0.35f, 0.32f, 0.25f) * MathF.Pow(MathF.Max(0f, Vector3.Dot(mirrored, s_sun)), 40f) * (1f - t);
        }
        return c;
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
        int vcount = (Rings + 1) * (Segments + 1);
        var mesh = new Raylib_cs.Mesh
        {
            VertexCount = vcount,
            TriangleCount = Rings * Segments * 2,
            Vertices = (float*)Raylib.MemAlloc((uint)(vcount * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vcount * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(Rings * Segments * 6 * sizeof(ushort))),
        };
        int v = 0;
        for (int r = 0; r <= Rings; r++)
        {
            float vt = r / (float)Rings;
            float elev = (0.5f - vt) * MathF.PI;
            for (int s = 0; s <= Segments; s++)
            {
                float ut = s / (float)Segments;
                float yaw = ut * MathF.Tau;
                var d = Gl.ToGl(new Vector3(MathF.Cos(elev) * MathF.Sin(yaw), MathF.Sin(elev), MathF.Cos(elev) * MathF.Cos(yaw)));
                mesh.Vertices[v * 3] = d.X; mesh.Vertices[v * 3 + 1] = d.Y; mesh.Vertices[v * 3 + 2] = d.Z;
                mesh.TexCoords[v * 2] = ut; mesh.TexCoords[v * 2 + 1] = vt;
                v++;
            }
        }
        int k = 0;
        for (int r = 0; r < Rings; r++)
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
        Raylib.UnloadTexture(_texture);
        _ready = false;
    }
}
