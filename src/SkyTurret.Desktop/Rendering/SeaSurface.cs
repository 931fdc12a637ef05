using System.Numerics;
using Raylib_cs;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// The sea under the sky: a fan of directions below the horizon, a little more than a third of a turn
/// wide around where the camera looks (every triangle costs a software renderer its set-up), whose vertex colours are worked out again every frame from a few running swells. Each
/// vertex reflects the sky through its wave's normal (more toward the horizon, where the sea is seen at
/// a grazing angle), shows the dark water body below that, catches the sun where the reflected ray
/// meets it, and fades into the horizon haze with distance. The fragment stage only writes the
/// interpolated colour, so the waves cost the software renderer nothing per pixel.
/// </summary>
internal sealed unsafe class SeaSurface : IDisposable
{
    private const int Segments = 44;

    /// <summary>How wide the fan is around the view direction: enough for a wide window looking down as far as the turret can.</summary>
    private const float Span = 136f * MathF.PI / 180f;

    // Elevations of the rings in degrees, from the horizon down: dense where distance changes fast.
    private static readonly float[] s_rings =
        [0, -0.3f, -0.7f, -1.2f, -1.9f, -2.8f, -4, -5.5f, -7.5f, -10, -13, -16.5f, -20.5f, -25, -30, -36, -44, -53, -63];

    /// <summary>Height of the eye above the water in metres: sets how far away each ring lies.</summary>
    internal const float EyeHeight = 9f;

    private static readonly Vector3 s_water = new(0.03f, 0.17f, 0.30f);
    private static readonly Vector3 s_crest = new(0.10f, 0.30f, 0.40f);
    private static readonly Vector3 s_sun = new(1.0f, 0.93f, 0.78f);

    /// <summary>A swell: direction of travel (engine axes, on the water), wavelength and steepness.</summary>
    private readonly record struct Swell(Vector2 Direction, float Length, float Slope, float Phase)
    {
        public float K => MathF.Tau / Length;

        // Deep water: waves of wavelength L run at sqrt(g L / 2 pi).
        public float Omega => MathF.Sqrt(9.81f * K);
    }

    private static readonly Swell[] s_swells =
    [
        new(Vector2.Normalize(new Vector2(0.3f, -1f)), 37f, 0.20f, 0f),
        new(Vector2.Normalize(new Vector2(-0.8f, -0.6f)), 17f, 0.17f, 1.7f),
        new(Vector2.Normalize(new Vector2(0.9f, -0.4f)), 7.3f, 0.14f, 4.1f),
        new(Vector2.Normalize(new Vector2(-0.2f, -1f)), 3.1f, 0.11f, 2.3f),
    ];

    private Raylib_cs.Mesh _mesh;
    private float[] _positions = [];
    private byte[] _colors = [];
    private bool _ready;

    public void Load()
    {
        if (_ready) return;
        int rings = s_rings.Length, vcount = rings * (Segments + 1), tris = (rings - 1) * Segments * 2;
        _positions = new float[vcount * 3];
        _colors = new byte[vcount * 4];
        _mesh = new Raylib_cs.Mesh
        {
            VertexCount = vcount,
            TriangleCount = tris,
            Vertices = (float*)Raylib.MemAlloc((uint)(vcount * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(vcount * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(tris * 3 * sizeof(ushort))),
        };
        int k = 0;
        for (int r = 0; r < rings - 1; r++)
            for (int s = 0; s < Segments; s++)
            {
                ushort a = (ushort)(r * (Segments + 1) + s), b = (ushort)(a + 1), c = (ushort)(a + Segments + 1), e = (ushort)(c + 1);
                _mesh.Indices[k++] = a; _mesh.Indices[k++] = b; _mesh.Indices[k++] = c;
                _mesh.Indices[k++] = b; _mesh.Indices[k++] = e; _mesh.Indices[k++] = c;
            }
        Fill(new Vector3(0f, 0f, 1f), 0.0);
        fixed (float* p = _positions) Buffer.MemoryCopy(p, _mesh.Vertices, _positions.Length * sizeof(float), _positions.Length * sizeof(float));
        fixed (byte* c = _colors) Buffer.MemoryCopy(c, _mesh.Colors, _colors.Length, _colors.Length);
        Raylib.UploadMesh(ref _mesh, true);
        _ready = true;
    }

    /// <summary>
    /// Draws the sea for a camera looking along <paramref name="forwardGl"/> (OpenGL axes) at a moment of
    /// game time, with the dome's flat-colour material and model matrix; depth test and writes must be off.
    /// </summary>
    public void Draw(Material material, Matrix4x4 model, Vector3 forwardGl, double time)
    {
        if (!_ready) Load();
        Fill(forwardGl, time);
        fixed (float* p = _positions) Raylib.UpdateMeshBuffer(_mesh, 0, p, _positions.Length * sizeof(float), 0);
        fixed (byte* c = _colors) Raylib.UpdateMeshBuffer(_mesh, 3, c, _colors.Length, 0);
        Raylib.DrawMesh(_mesh, material, model);
    }

    /// <summary>Works out the fan's directions around the view and the colour of the sea at each.</summary>
    internal void Fill(Vector3 forwardGl, double time)
    {
        if (_positions.Length == 0)
        {
            int vcount = s_rings.Length * (Segments + 1);
            _positions = new float[vcount * 3];
            _colors = new byte[vcount * 4];
        }
        var fwd = Gl.ToGl(forwardGl); // the same flip turns OpenGL axes back into the engine's
        float viewYaw = MathF.Atan2(fwd.X, fwd.Z);
        float t = (float)(time % 3600.0);
        const float span = Span;
        float step = span / Segments;
        int v = 0;
        for (int r = 0; r < s_rings.Length; r++)
        {
            float elev = s_rings[r] * MathF.PI / 180f;
            float ce = MathF.Cos(elev), se = MathF.Sin(elev);
            // Distance along the water to this ring, and the water between neighbouring vertices there.
            float dist = Distance(r);
            float radial = MathF.Max(MathF.Abs(dist - Distance(r - 1)), MathF.Abs(Distance(r + 1) - dist));
            float spacing = MathF.Max(dist * step, radial);
            float haze = r == 0 ? 0f : MathF.Exp(-dist / 2600f);
            for (int s = 0; s <= Segments; s++)
            {
                float yaw = viewYaw - span / 2f + s * step;
                float sy = MathF.Sin(yaw), cy = MathF.Cos(yaw);
                var d = new Vector3(ce * sy, se, ce * cy);
                var g = Gl.ToGl(d);
                _positions[v * 3] = g.X; _positions[v * 3 + 1] = g.Y; _positions[v * 3 + 2] = g.Z;
                var c = SeaColor(d, new Vector2(sy, cy) * dist, spacing, haze, t);
                _colors[v * 4] = (byte)(Math.Clamp(c.X, 0f, 1f) * 255f);
                _colors[v * 4 + 1] = (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f);
                _colors[v * 4 + 2] = (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f);
                _colors[v * 4 + 3] = 255;
                v++;
            }
        }
    }

    /// <summary>Distance along the water from below the eye to ring <paramref name="r"/> (clamped to the rings there are).</summary>
    private static float Distance(int r)
    {
        float elev = s_rings[Math.Clamp(r, 0, s_rings.Length - 1)] * MathF.PI / 180f;
        float se = MathF.Sin(elev);
        return se < -1e-4f ? EyeHeight * MathF.Cos(elev) / -se : 1e5f;
    }

    /// <summary>
    /// The sea's colour seen along <paramref name="d"/> (engine axes, pointing down), at the point
    /// <paramref name="p"/> on the water; swells shorter than the vertices can show (three times
    /// <paramref name="spacing"/>) are left out so that the far sea does not flicker.
    /// </summary>
    internal static Vector3 SeaColor(Vector3 d, Vector2 p, float spacing, float haze, float t)
    {
        float gx = 0f, gz = 0f;
        for (int i = 0; i < s_swells.Length; i++)
        {
            ref readonly var w = ref s_swells[i];
            float seen = Math.Clamp((w.Length / MathF.Max(spacing, 1e-3f) - 3f) * 0.5f, 0f, 1f);
            if (seen <= 0f) continue;
            float phase = w.K * Vector2.Dot(w.Direction, p) - w.Omega * t + w.Phase;
            float slope = w.Slope * seen * MathF.Cos(phase);
            gx += slope * w.Direction.X;
            gz += slope * w.Direction.Y;
        }
        var n = Vector3.Normalize(new Vector3(-gx, 1f, -gz));
        float cosView = MathF.Max(0f, -Vector3.Dot(d, n));
        var refl = d + 2f * cosView * n;
        float m = 1f - cosView;
        float m2 = m * m;
        float fresnel = 0.03f + 0.97f * m2 * m2 * m;
        float up = MathF.Max(0f, refl.Y);
        // The sky seen in the water, a little darker than the sky itself.
        var sky = Vector3.Lerp(SkyDome.Horizon * 0.82f, SkyDome.Zenith, MathF.Sqrt(up));
        // The body of the water: faces turned to the sun are lighter, as light scattered in a crest.
        float lit = Math.Clamp(Vector3.Dot(n, SkyDome.SunDirection) * 2.2f - 0.6f, 0f, 1f);
        var body = Vector3.Lerp(s_water, s_crest, lit);
        var col = Vector3.Lerp(body, sky, fresnel * 0.85f);
        float toSun = Vector3.Dot(refl, SkyDome.SunDirection);
        if (toSun > 0.9f)
        {
            // A broad sheen under the sun, and sparkles where a wave's face turns the sun straight at the eye.
            float sheen = MathF.Pow(toSun, 50f);
            float sparkle = sheen * sheen * sheen * sheen;
            col += s_sun * (sheen * 0.3f + sparkle * 0.55f);
        }
        return Vector3.Lerp(SkyDome.Horizon, col, haze);
    }

    public void Dispose()
    {
        if (!_ready) return;
        Raylib.UnloadMesh(_mesh);
        _ready = false;
    }
}
