using System.Numerics;
using Raylib_cs;
using SkyTurret.Engine;
using ECamera = SkyTurret.Engine.Camera;
using Texture2D = Raylib_cs.Texture2D;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// Draws a world after its frame: every active, enabled camera in the order of its depth, each into
/// its viewport (or its render target) with its background, the mesh renderers and particle emitters
/// on the layers in its culling mask; cameras that draw UI show the full-screen raw images on their
/// layers (the camera feed); then the UI canvases on top and the stroke the player is drawing.
/// Drawing only reads the world.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly List<ECamera> _cameras = new();
    private bool _screenDepthDirty;
    private readonly List<ECamera> _uiCameras = new();
    private readonly List<(MeshRenderer R, int LayerBit)> _renderers = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<MeshRenderer> _scratch = new();
    private readonly MeshCache _meshes = new();
    private readonly LitShader _shader;
    private readonly SkyDome _sky = new();
    private readonly Texture2D _particle;
    private readonly UIRenderer _ui;
    private readonly EdgeSmoothing _smoothing = new();
    private readonly Dictionary<SkyTurret.Engine.Mesh, (int Version, Vector3 Min, Vector3 Max)> _bounds = new();
    private (int X, int Y, int W, int H)? _edgeViewport;
    private Matrix4x4 _edgeViewProj;
    private double _time;

    public SceneRenderer(TextureCache textures, TextRenderer text)
    {
        Textures = textures;
        Text = text;
        _shader = new LitShader();
        _particle = MakeParticleTexture();
        _ui = new UIRenderer(textures, text);
        Rlgl.DisableBackfaceCulling();
    }

    public TextureCache Textures { get; }
    public TextRenderer Text { get; }

    /// <summary>Whether the UI is drawn over the cameras' pictures (off only to measure how much of the view the UI covers).</summary>
    public bool DrawUI { get; set; } = true;

    /// <summary>Whether the 3D picture's edges are smoothed before the UI is drawn over it.</summary>
    public bool SmoothEdges { get => _smoothing.Enabled; set => _smoothing.Enabled = value; }

    /// <summary>Whether the lighting shader compiled.</summary>
    public bool ShaderValid => _shader.Valid;

    /// <summary>Prepares what the first frame needs (the sky picture, the font) so that it is not paid for later.</summary>
    public void Warm(World world)
    {
        _sky.Load();
        Text.Prepare(world);
    }

    /// <summary>
    /// Draws the world onto the screen. <paramref name="screenW"/>×<paramref name="screenH"/> is the
    /// logical size (UI and mouse units); <paramref name="fbW"/>×<paramref name="fbH"/> the framebuffer's.
    /// Call between BeginDrawing and EndDrawing.
    /// </summary>
    public void Draw(World world, int screenW, int screenH, int fbW, int fbH)
    {
        _meshes.BeginFrame();
        Textures.BeginFrame();
        Text.Prepare(world);
        _time = world.Clock.TimeAsDouble;
        Collect(world);

        // Cameras with a render target first, so the screen's raw images can show them.
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (cam.TargetTexture is null) continue;
            var rt = Textures.Get(cam.TargetTexture);
            Raylib.BeginTextureMode(rt);
            GlNative.ClearColorAndDepth(new Color(0, 0, 0, 0));
            DrawCamera(world, cam, rt.Texture.Width, rt.Texture.Height, rt.Texture.Width, rt.Texture.Height, toScreen: false, drawScene: true);
            Raylib.EndTextureMode();
        }

        // Screen cameras before the last one that paints the whole screen are hidden by it: start there,
        // or clear the screen when none does.
        int first = LastScreenPainter(_cameras);
        if (first < 0) GlNative.ClearColorAndDepth(Color.Black);
        _smoothing.Clear();
        _screenDepthDirty = true;
        for (int i = Math.Max(0, first); i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (cam.TargetTexture is not null) continue;
            DrawCamera(world, cam, screenW, screenH, fbW, fbH, toScreen: true, drawScene: !SceneRedrawnByNext(_cameras, i));
        }
        _smoothing.Apply(fbW, fbH);
        if (!DrawUI) return;
        _ui.DrawCanvases(world, _uiCameras, screenW, screenH);
        UIRenderer.DrawStroke(world, screenW, screenH);
    }

    private void Collect(World world)
    {
        _cameras.Clear();
        _uiCameras.Clear();
        _renderers.Clear();
        _emitters.Clear();
        var objs = world.Objects;
        for (int i = 0; i < objs.Count; i++)
        {
            var o = objs[i];
            if (o.IsRemoved) continue;
            var cam = o.FindComponent<ECamera>();
            // Every camera that draws UI claims the raw images on its layers, on or off: in sky-box mode the
            // switched-off feed camera keeps its picture off the screen.
            if (cam is not null && cam.DrawsUI) _uiCameras.Add(cam);
            if (!o.IsActive) continue;
            if (cam is not null && cam.Enabled) _cameras.Add(cam);
            _scratch.Clear();
            o.FindComponents(_scratch);
            for (int k = 0; k < _scratch.Count; k++)
                if (_scratch[k].Enabled && _scratch[k].Mesh is not null) _renderers.Add((_scratch[k], 1 << (o.Layer & 31)));
        }
        _scratch.Clear();
        world.CollectMedia(_emitters);
        // Stable sort by depth: equal depths keep scene order.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
    }

    /// <summary>The index of the last screen camera (in drawing order) whose background paints the whole screen, or -1.</summary>
    internal static int LastScreenPainter(IReadOnlyList<ECamera> cameras)
    {
        int last = -1;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].TargetTexture is null && PaintsWholeScreen(cameras[i])) last = i;
        return last;
    }

    /// <summary>
    /// Whether a camera covers every pixel of the screen with its background: a solid colour, or the sky
    /// box on a camera that draws the 3D scene (a camera that draws UI draws no sky).
    /// </summary>
    internal static bool PaintsWholeScreen(ECamera cam) =>
        (cam.Background == CameraBackground.SolidColor || (cam.Background == CameraBackground.Skybox && !cam.DrawsUI))
        && cam.Viewport.X <= 0f && cam.Viewport.Y <= 0f && cam.Viewport.X + cam.Viewport.Width >= 1f && cam.Viewport.Y + cam.Viewport.Height >= 1f;

    /// <summary>
    /// Whether the next screen camera (in drawing order) draws camera <paramref name="i"/>'s meshes and particles again,
    /// over them, from the same view: it keeps the picture (no background), looks from the same pose with
    /// the same lens into the same viewport, and its layers include all of this one's. Such a camera's
    /// scene would be drawn twice (transparent things twice as strong); its background still is drawn.
    /// </summary>
    internal static bool SceneRedrawnByNext(IReadOnlyList<ECamera> cameras, int i)
    {
        var a = cameras[i];
        if (a.DrawsUI) return false;
        for (int j = i + 1; j < cameras.Count; j++)
        {
            var b = cameras[j];
            if (b.TargetTexture is not null) continue;
            return SameView(a, b) && b.Background == CameraBackground.None && (a.DrawnLayers & ~b.DrawnLayers) == 0;
        }
        return false;
    }

    /// <summary>Whether two cameras that draw the 3D scene see it from the same pose, with the same lens, into the same viewport.</summary>
    internal static bool SameView(ECamera a, ECamera b) =>
        !b.DrawsUI && a.Viewport == b.Viewport && a.Orthographic == b.Orthographic
        && (a.Orthographic ? a.OrthographicSize == b.OrthographicSize : a.FieldOfView == b.FieldOfView)
        && a.Near == b.Near && a.Far == b.Far
        && a.Transform.WorldMatrix == b.Transform.WorldMatrix;

    /// <summary>The camera's viewport in framebuffer pixels (origin bottom-left), not clipped.</summary>
    internal static (int X, int Y, int W, int H) ViewportPixels(ViewRect v, int fbW, int fbH) =>
        ((int)MathF.Round(v.X * fbW), (int)MathF.Round(v.Y * fbH), (int)MathF.Round(v.Width * fbW), (int)MathF.Round(v.Height * fbH));

    private void DrawCamera(World world, ECamera cam, int logicalW, int logicalH, int fbW, int fbH, bool toScreen, bool drawScene)
    {
        var (vx, vy, vw, vh) = ViewportPixels(cam.Viewport, fbW, fbH);
        int cx0 = Math.Max(0, vx), cy0 = Math.Max(0, vy), cx1 = Math.Min(fbW, vx + vw), cy1 = Math.Min(fbH, vy + vh);
        if (cx1 <= cx0 || cy1 <= cy0 || vw <= 0 || vh <= 0) return;

        Rlgl.DrawRenderBatchActive();
        // A clear of the whole target is a fast clear; a scissored one touches every pixel.
        bool full = cx0 == 0 && cy0 == 0 && cx1 == fbW && cy1 == fbH;
        if (!full)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(cx0, cy0, cx1 - cx0, cy1 - cy0);
        }

        var bg = cam.Background;
        bool drawsDepth = !cam.DrawsUI && drawScene;
        if (bg == CameraBackground.SolidColor)
        {
            GlNative.ClearColorAndDepth(Gl.ToColor(cam.BackgroundColor));
            if (toScreen && full) _screenDepthDirty = false;
        }
        else if (drawsDepth && (!toScreen || _screenDepthDirty || !full))
        {
            // Sky box: the dome paints every pixel of the viewport; None: earlier cameras' pictures stay.
            // Only the depth of earlier meshes is wiped, and only when some were drawn since the last wipe.
            GlNative.ClearDepth();
            if (toScreen && full) _screenDepthDirty = false;
        }

        if (cam.DrawsUI)
        {
            if (toScreen) _ui.DrawFeedImages(world, cam, logicalW, logicalH);
        }
        else
        {
            Rlgl.Viewport(vx, vy, vw, vh);
            _edgeViewport = toScreen && _smoothing.Enabled ? (vx, vy, vw, vh) : null;
            bool wroteDepth = Draw3D(cam, vw / (float)vh, bg == CameraBackground.Skybox, drawScene);
            _edgeViewport = null;
            if (toScreen && wroteDepth) _screenDepthDirty = true;
            Rlgl.Viewport(0, 0, fbW, fbH);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Draws the sky (when asked) and, unless <paramref name="scene"/> is false, the meshes and particles; answers whether any mesh wrote depth.</summary>
    private bool Draw3D(ECamera cam, float aspect, bool sky, bool scene)
    {
        var t = cam.Transform;
        var eye = Gl.ToGl(t.Position);
        var fwd = Gl.ToGl(t.Forward);
        var up = Gl.ToGl(t.Up);
        float near = MathF.Max(0.01f, cam.Near), far = MathF.Max(near + 0.1f, cam.Far);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Matrix4x4 proj;
        if (cam.Orthographic)
        {
            double top = cam.OrthographicSize, right = top * aspect;
            proj = Raymath.MatrixOrtho(-right, right, -top, top, near, far);
        }
        else
        {
            proj = Raymath.MatrixPerspective(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 180f, aspect, near, far);
        }
        Rlgl.SetMatrixProjection(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(eye, eye + fwd, up));
        Rlgl.EnableDepthTest();

        if (sky) _sky.Draw(new Camera3D(eye, eye + fwd, up, 60f, CameraProjection.Perspective), Math.Clamp(far * 0.5f, near * 4f, far * 0.95f), _time);

        bool wrote = false;
        if (_edgeViewport is not null) _edgeViewProj = ViewProjection(Matrix4x4.Transpose(proj), eye, fwd, up);
        if (scene)
        {
            int mask = cam.DrawnLayers;
            _shader.SetViewPosition(eye);
            for (int i = 0; i < _renderers.Count; i++)
            {
                var (r, bit) = _renderers[i];
                if ((mask & bit) == 0 || !_meshes.TryGet(r.Mesh!, out var gpu)) continue;
                _shader.SetTint(r.Tint);
                _shader.SetEmission(r.Emission);
                Raylib.DrawMesh(gpu, _shader.Material, Gl.ModelMatrix(r.Transform.WorldMatrix));
                wrote = true;
                if (_edgeViewport is { } vp) MarkEdges(r, vp);
            }
            DrawParticles(mask, eye, fwd, up);
        }
        Raylib.EndMode3D();
        return wrote;
    }

    /// <summary>Marks where a mesh's bounding box lands on the screen, for the edge smoothing.</summary>
    private void MarkEdges(MeshRenderer r, (int X, int Y, int W, int H) vp)
    {
        var mesh = r.Mesh!;
        if (!_bounds.TryGetValue(mesh, out var b) || b.Version != mesh.Version)
        {
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            foreach (var p in mesh.Positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
            b = (mesh.Version, lo, hi);
            _bounds[mesh] = b;
        }
        if (b.Min.X > b.Max.X) return;
        var rect = ScreenBounds(b.Min, b.Max, r.Transform.WorldMatrix, _edgeViewProj);
        if (rect is not { } q) return;
        if (q.X1 < -1f || q.Y1 < -1f || q.X0 > 1f || q.Y0 > 1f) return;
        // One pixel more on each side: the filter blends the edge's outer pixels too.
        int x0 = vp.X + (int)MathF.Floor((Math.Max(q.X0, -1f) * 0.5f + 0.5f) * vp.W) - 1;
        int x1 = vp.X + (int)MathF.Ceiling((Math.Min(q.X1, 1f) * 0.5f + 0.5f) * vp.W) + 1;
        int y0 = vp.Y + (int)MathF.Floor((Math.Max(q.Y0, -1f) * 0.5f + 0.5f) * vp.H) - 1;
        int y1 = vp.Y + (int)MathF.Ceiling((Math.Min(q.Y1, 1f) * 0.5f + 0.5f) * vp.H) + 1;
        _smoothing.Add(Math.Max(x0, vp.X), Math.Max(y0, vp.Y), Math.Min(x1, vp.X + vp.W), Math.Min(y1, vp.Y + vp.H));
    }

    /// <summary>The view and projection (row-vector form) from an eye in OpenGL axes, for <see cref="ScreenBounds"/>.</summary>
    internal static Matrix4x4 ViewProjection(Matrix4x4 proj, Vector3 eye, Vector3 fwd, Vector3 up) =>
        Matrix4x4.CreateLookAt(eye, eye + fwd, up) * proj;

    /// <summary>
    /// The box <paramref name="min"/>..<paramref name="max"/> (mesh units) under <paramref name="world"/>,
    /// seen through <paramref name="viewProj"/> (<see cref="ViewProjection"/>): its extent in
    /// normalised device coordinates, clipped at the near plane (so a box around or beside the eye gives
    /// the part of the screen it can reach), or none when the whole box is behind the eye.
    /// </summary>
    internal static (float X0, float Y0, float X1, float Y1)? ScreenBounds(Vector3 min, Vector3 max, Matrix4x4 world, Matrix4x4 viewProj)
    {
        const float nearW = 1e-2f;
        Span<Vector4> c = stackalloc Vector4[8];
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            c[k] = Vector4.Transform(new Vector4(Gl.ToGl(Vector3.Transform(p, world)), 1f), viewProj);
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        void Take(Vector4 q)
        {
            float nx = Math.Clamp(q.X / q.W, -4f, 4f), ny = Math.Clamp(q.Y / q.W, -4f, 4f);
            x0 = MathF.Min(x0, nx); x1 = MathF.Max(x1, nx);
            y0 = MathF.Min(y0, ny); y1 = MathF.Max(y1, ny);
            any = true;
        }
        for (int k = 0; k < 8; k++)
            if (c[k].W > nearW) Take(c[k]);
        // Where an edge of the box crosses the near plane, the point where it crosses.
        for (int a = 0; a < 8; a++)
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                int b = a | bit;
                if (b == a) continue;
                var (pa, pb) = (c[a], c[b]);
                if ((pa.W > nearW) == (pb.W > nearW)) continue;
                float t = (nearW - pa.W) / (pb.W - pa.W);
                Take(Vector4.Lerp(pa, pb, t));
            }
        return any ? (x0, y0, x1, y1) : null;
    }

    private void DrawParticles(int mask, Vector3 eye, Vector3 fwd, Vector3 up)
    {
        bool any = false;
        var view = new Camera3D(eye, eye + fwd, up, 60f, CameraProjection.Perspective);
        for (int i = 0; i < _emitters.Count; i++)
        {
            var e = _emitters[i];
            var o = e.SceneObject;
            if (!o.IsActive || (mask & (1 << (o.Layer & 31))) == 0) continue;
            var ps = e.Particles;
            if (ps.Length == 0) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                any = true;
            }
            for (int k = 0; k < ps.Length; k++)
            {
                ref readonly var p = ref ps[k];
                var col = e.ColorOf(p);
                if (col.W <= 0.003f || p.Size <= 0f) continue;
                Raylib.DrawBillboard(view, _particle, Gl.ToGl(p.Position), p.Size, Gl.ToColor(col));
            }
        }
        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    private static Texture2D MakeParticleTexture()
    {
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                a = a * a * (3 - 2 * a);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _sky.Dispose();
        _smoothing.Dispose();
        _ui.Dispose();
        _shader.Dispose();
        Raylib.UnloadTexture(_particle);
    }
}
