using SkyTurret.Engine;
using SkyTurret.Game;
using SkyTurret.Game.Host;
using SkyTurret.Game.Scene;

namespace SkyTurret.Bench;

/// <summary>
/// Camera frames on the engine side, from the bytes the host staged to the texture the backend uploads at
/// its next drawing: a 1280x720 raw RGB frame into a bare texture, and the game's own path (readByte with
/// "BMP720", and with "JPG" for a 640x480 JPEG) through a host that hands over a staged frame. The GPU
/// upload itself happens in the window backend and is not part of these figures.
/// </summary>
public sealed class FrameBenchmarks : IBenchmark
{
    public string Name => "frames";

    /// <summary>A host that returns the one frame staged in it.</summary>
    private sealed class StagedHost : IHostActivity
    {
        public byte[]? Frame;
        public void StartUI() { }
        public byte[]? getByte(string argument) => Frame;
    }

    public void Run(BenchReporter report)
    {
        var raw = new byte[1280 * 720 * 3];
        new Random(7).NextBytes(raw);

        var bare = new Texture(1280, 720);
        report.Samples("raw 1280x720 RGB frame into a texture (LoadRaw + Apply)", Rounds(() =>
        {
            bare.LoadRaw(raw);
            bare.Apply();
        }), "ms", "<= 1.5 with the upload");
        var rgba = new byte[1280 * 720 * 4];
        report.Samples("raw 1280x720 frame expanded to RGBA for the upload (Texture.CopyToRgba)", Rounds(() => bare.CopyToRgba(rgba)), "ms");

        var world = new World(1);
        world.LoadScene(GameScene.Builder(new GameSceneOptions()));
        var host = new StagedHost { Frame = raw };
        var previous = HostBridge.currentActivity;
        HostBridge.currentActivity = host;
        try
        {
            world.Step(1f / 60f);
            var manager = GameManage.Instance;
            report.Samples("raw 1280x720 frame through GameManage.readByte(\"BMP720\")", Rounds(() => manager.readByte("BMP720")), "ms", "<= 1.5 with the upload");

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) manager.readByte("BMP720");
            report.Value("raw frame managed allocation per frame", (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0, "bytes", "0");

            if (FindJpeg() is { } jpeg)
            {
                host.Frame = File.ReadAllBytes(jpeg);
                report.Samples("jpeg 640x480 frame through GameManage.readByte(\"JPG\")", Rounds(() => manager.readByte("JPG")), "ms");
            }
            else Console.WriteLine("frame640.jpg not found (tests/SkyTurret.Engine.Tests/Fixtures/jpeg): no JPEG figure");
        }
        finally { HostBridge.currentActivity = previous; }
    }

    /// <summary>Five rounds, each the median of 200 frames after a warm-up.</summary>
    private static List<double> Rounds(Action frame)
    {
        var rounds = new List<double>();
        for (int r = 0; r < 5; r++)
        {
            var s = BenchReporter.TimeMs(200, frame, warmup: 20);
            s.Sort();
            rounds.Add((s[s.Count / 2 - 1] + s[s.Count / 2]) / 2);
        }
        return rounds;
    }

    private static string? FindJpeg()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "tests", "SkyTurret.Engine.Tests", "Fixtures", "jpeg", "frame640.jpg");
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
