using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PlainRaylib;

/// <summary>
/// A plain Raylib-cs program that draws what the game's window shows in play, the straightforward way:
/// a gradient sky, a sea plane, 15 lit meshes of about 2,200 triangles turning as they fly, a sun and
/// cloud sprites, 18 labels in the UI font and the HUD's rounded buttons and bars; with --feed, a
/// 1280x720 RGB camera picture replaced 30 times a second and drawn over the whole window. With
/// --bench it prints the same "bench NAME VALUE" lines as the game's --bench (2 s warm-up, 8 s measured)
/// and quits.
///
///   PlainRaylib [--width W] [--height H] [--feed [SOURCE]] [--bench] [--screenshot NAME]
///
/// The feed's pictures are made in memory before the first frame (SOURCE is not read), so the feed costs
/// this program only the texture's update and its draw. --bot, --seed N and --log FILE are taken and
/// ignored, so that the window bench runs it with the game's command line.
/// </summary>
internal static unsafe partial class Program
{
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal;
        uniform mat4 mvp; uniform mat4 matModel;
        out vec3 normal;
        void main() { normal = normalize(mat3(matModel) * vertexNormal); gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string LitFragment = """
        #version 330
        in vec3 normal; uniform vec4 colDiffuse; out vec4 finalColor;
        void main() {
            vec3 l = normalize(vec3(0.35, 0.42, 0.84));
            float d = max(dot(normalize(normal), l), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.35 + 0.65 * d), 1.0);
        }
        """;

    private static int Main(string[] args)
    {
        int w = 1280, h = 720;
        bool feed = false, bench = false;
        string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--width" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out w): i++; break;
                case "--height" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out h): i++; break;
                case "--feed": feed = true; if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++; break;
                case "--bench": bench = true; break;
                case "--screenshot" when i + 1 < args.Length: shot = args[++i]; break;
                // The game's bench options that mean nothing here, so that one command line drives both.
                case "--bot": break;
                case "--seed" or "--log" when i + 1 < args.Length: i++; break;
                default: Console.Error.WriteLine($"plain: unknown option '{args[i]}'"); return 2;
            }
        }
        var start = Stopwatch.StartNew();
        SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: Mesa's software renderer would pay for every sample, and the game has none.
        InitWindow(w, h, "plain");
        if (!IsWindowReady()) { Console.Error.WriteLine("plain: no window"); return 1; }
        SetTargetFPS(60);
        string dir = AppContext.BaseDirectory;

        var lit = LoadShaderFromMemory(LitVertex, LitFragment);
        var model = LoadModelFromMesh(GenMeshSphere(1f, 33, 34));
        var materials = new Material[15];
        var colours = new[] { Color.Gray, Color.DarkGray, Color.Red, Color.Orange, Color.DarkGreen };
        for (int i = 0; i < materials.Length; i++)
        {
            materials[i] = LoadMaterialDefault();
            materials[i].Shader = lit;
            materials[i].Maps[(int)MaterialMapIndex.Albedo].Color = colours[i % colours.Length];
        }
        var sea = LoadModelFromMesh(GenMeshPlane(6000f, 6000f, 8, 8));
        var font = LoadFontEx(Path.Combine(dir, "SkyTurretUI.ttf"), 40, null, 0);
        var sprites = Directory.GetFiles(Path.Combine(dir, "Sprites"), "*.png").Select(f => LoadTexture(f)).ToArray();
        var labels = Enumerable.Range(0, 18).Select(i => $"Label {i}: 12345").ToArray();

        // The camera pictures, made beforehand as a camera would deliver them (RGB, top row first).
        const int FeedW = 1280, FeedH = 720, FeedFrames = 15;
        byte[][] pictures = [];
        Texture2D feedTex = default;
        if (feed)
        {
            pictures = new byte[FeedFrames][];
            for (int f = 0; f < FeedFrames; f++)
            {
                var p = pictures[f] = new byte[FeedW * FeedH * 3];
                for (int y = 0; y < FeedH; y++)
                    for (int x = 0; x < FeedW; x++)
                    {
                        int o = (y * FeedW + x) * 3;
                        p[o] = (byte)(x + f * 8); p[o + 1] = (byte)y; p[o + 2] = (byte)((x ^ y) + f * 4);
                    }
            }
            fixed (byte* p0 = pictures[0])
            {
                var img = new Image { Data = p0, Width = FeedW, Height = FeedH, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
                feedTex = LoadTextureFromImage(img);
            }
        }

        var camera = new Camera3D(new Vector3(0, 9, 0), new Vector3(0, 12, 60), Vector3.UnitY, 60f, CameraProjection.Perspective);
        double firstFrameMs = 0, t0 = GetTime(), phaseStart = 0, mainStart = 0;
        TimeSpan cpuStart = default;
        long frames = 0;
        int phase = 0, shownPicture = -1;
        double cpuPerFrame = 0, mainPerFrame = double.NaN, fps = 0;
        var self = Process.GetCurrentProcess();
        while (!WindowShouldClose())
        {
            double now = GetTime() - t0;
            float t = (float)now;
            float yaw = MathF.Sin(t * 0.4f) * 0.8f;
            camera.Target = camera.Position + new Vector3(MathF.Sin(yaw) * 60f, 4f + MathF.Sin(t * 0.3f) * 8f, MathF.Cos(yaw) * 60f);
            int picture = (int)(now * 30) % FeedFrames;
            if (feed && picture != shownPicture)
            {
                fixed (byte* p = pictures[picture]) UpdateTexture(feedTex, p);
                shownPicture = picture;
            }

            BeginDrawing();
            ClearBackground(Color.SkyBlue);
            DrawRectangleGradientV(0, 0, w, h, new Color(40, 92, 188, 255), new Color(170, 200, 230, 255));
            if (feed) DrawTexturePro(feedTex, new Rectangle(0, 0, FeedW, FeedH), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
            BeginMode3D(camera);
            if (!feed) DrawModel(sea, Vector3.Zero, 1f, new Color(8, 43, 76, 255));
            for (int i = 0; i < materials.Length; i++)
            {
                float a = i * 0.42f + t * 0.2f;
                var at = new Vector3(MathF.Sin(a) * (30 + i * 4), 14 + (i % 5) * 5, MathF.Cos(a) * (30 + i * 4) + 40);
                var m = Matrix4x4.CreateScale(1.5f + (i % 3)) * Matrix4x4.CreateRotationY(t + i) * Matrix4x4.CreateTranslation(at);
                DrawMesh(model.Meshes[0], materials[i], Matrix4x4.Transpose(m));
            }
            if (!feed)
                for (int i = 0; i < 8; i++)
                    DrawBillboard(camera, sprites[i % sprites.Length], new Vector3(-120 + i * 35, 60 + (i % 3) * 10, 200), 30f, new Color(255, 255, 255, 220));
            EndMode3D();
            float s = h / 720f;
            for (int i = 0; i < 6; i++)
                DrawRectangleRounded(new Rectangle((12 + i * 160) * s, 50 * s, 150 * s, 34 * s), 0.3f, 8, new Color(30, 60, 90, 200));
            DrawRectangleRounded(new Rectangle(560 * s, 16 * s, 230 * s, 24 * s), 0.4f, 8, new Color(20, 20, 20, 180));
            DrawRectangleRounded(new Rectangle(562 * s, 18 * s, 226 * s, 20 * s), 0.4f, 8, new Color(60, 200, 80, 255));
            DrawCircle((int)(1200 * s), (int)(640 * s), 62 * s, new Color(10, 40, 40, 200));
            for (int i = 0; i < labels.Length; i++)
                DrawTextEx(font, labels[i], new Vector2((20 + (i % 3) * 420) * s, (120 + (i / 3) * 90) * s), 28 * s, 1f, Color.White);
            EndDrawing();

            frames++;
            if (shot is not null && now >= 3.0)
            {
                // Raylib writes the picture into the working folder under the file's name.
                TakeScreenshot(Path.GetFileName(shot));
                break;
            }
            if (firstFrameMs == 0) firstFrameMs = start.Elapsed.TotalMilliseconds;
            if (!bench) continue;
            if (phase == 0 && now >= 2.0)
            {
                phase = 1; phaseStart = now; frames = 0; self.Refresh(); cpuStart = self.TotalProcessorTime; mainStart = ThreadSeconds();
            }
            else if (phase == 1 && now - phaseStart >= 8.0)
            {
                self.Refresh();
                cpuPerFrame = (self.TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
                double main = ThreadSeconds();
                if (!double.IsNaN(main)) mainPerFrame = (main - mainStart) * 1000.0 / frames;
                fps = frames / (now - phaseStart);
                break;
            }
        }
        CloseWindow();
        if (bench)
        {
            var ci = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(ci, $"bench first-frame-ms {firstFrameMs:0.0}"));
            Console.WriteLine(string.Create(ci, $"bench cpu-ms-per-frame {cpuPerFrame:0.000}"));
            if (!double.IsNaN(mainPerFrame)) Console.WriteLine(string.Create(ci, $"bench main-thread-ms-per-frame {mainPerFrame:0.000}"));
            Console.WriteLine(string.Create(ci, $"bench fps-in-play {fps:0.0}"));
        }
        return 0;
    }

    private static double ThreadSeconds()
    {
        try { return ClockGetTime(3, out var ts) == 0 ? ts.Seconds + ts.Nanoseconds * 1e-9 : double.NaN; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return double.NaN; }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
