using System.Diagnostics;
using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Bench;

/// <summary>
/// Engine figures: a frame of 1,000 moving objects with frame steps, bodies and sphere volumes; the
/// physics step from 1,000 to 16,000 volumes, and at 1,000 with fast shots among them; allocation of a steady frame; clone and removal of a
/// five-part template.
/// </summary>
public sealed class EngineBenchmarks : IBenchmark
{
    public string Name => "engine";

    /// <summary>Keeps its object inside a box by turning its velocity around at the walls.</summary>
    private sealed class Bouncer : Behaviour
    {
        public float half = 50;
        public PhysicsBody body = null!;

        protected internal override void OnFrame()
        {
            var p = Transform.Position;
            var v = body.Velocity;
            if (p.X > half && v.X > 0 || p.X < -half && v.X < 0) v.X = -v.X;
            if (p.Y > half && v.Y > 0 || p.Y < -half && v.Y < 0) v.Y = -v.Y;
            if (p.Z > half && v.Z > 0 || p.Z < -half && v.Z < 0) v.Z = -v.Z;
            body.Velocity = v;
        }
    }

    /// <summary>A template-style behaviour that holds references to its own parts.</summary>
    private sealed class Part : Behaviour
    {
        public Transform? muzzle;
        public SceneObject? bodyPart;
        public Transform[] points = Array.Empty<Transform>();
        public float m_life = 3;
        public int contacts;

        protected internal override void OnContact(TriggerVolume other) => contacts++;
    }

    private static void Populate(World w, int count, int seed)
    {
        // Constant density: 1,000 unit spheres in a box 100 wide, the box growing with the count.
        float half = 50f * MathF.Cbrt(count / 1000f);
        var rnd = new Random(seed);
        float R(float a) => (float)(rnd.NextDouble() * 2 - 1) * a;
        for (int i = 0; i < count; i++)
        {
            var o = w.CreateObject("o" + i);
            o.Transform.Position = new Vector3(R(half), R(half), R(half));
            var body = o.Attach(new PhysicsBody { Velocity = new Vector3(R(5), R(5), R(5)) });
            o.Attach(TriggerVolume.Sphere(0.5f));
            var b = o.Attach<Bouncer>();
            b.half = half;
            b.body = body;
        }
    }

    private static SceneObject FivePartTemplate()
    {
        var root = new SceneObject("Enemy") { Tag = "Enemy" };
        var body = new SceneObject("Body");
        body.SetParent(root, false);
        var muzzle = new SceneObject("muzzle");
        muzzle.SetParent(root, false);
        var wingL = new SceneObject("wingL");
        wingL.SetParent(body, false);
        var wingR = new SceneObject("wingR");
        wingR.SetParent(body, false);
        var p = root.Attach<Part>();
        p.muzzle = muzzle.Transform;
        p.bodyPart = body;
        p.points = new[] { wingL.Transform, wingR.Transform };
        root.Attach(new PhysicsBody());
        body.Attach(TriggerVolume.Sphere(1f));
        return root;
    }

    public void Run(BenchReporter report)
    {
        FrameOf1000(report);
        PhysicsScaling(report);
        FastShots(report);
        SteadyAllocation(report);
        CloneAndRemove(report);
    }

    private static void FrameOf1000(BenchReporter report)
    {
        var w = new World(1);
        w.LoadScene(x => Populate(x, 1000, 1));
        for (int i = 0; i < 1500; i++) w.Step(0.02); // long enough for tiered compilation to settle
        var samples = new List<double>();
        for (int run = 0; run < 21; run++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 100; i++) w.Step(0.02);
            samples.Add(sw.Elapsed.TotalMilliseconds / 100);
        }
        report.Samples("frame, 1,000 objects with frame step, body and sphere volume (physics included)", samples, "ms", "<= 1 ms");
    }

    private static double PhysicsStepMs(int volumes)
    {
        var w = new World(1);
        w.LoadScene(x => Populate(x, volumes, volumes));
        for (int i = 0; i < 50; i++) w.Step(0.02);
        // The worlds of earlier sizes are garbage by now: collect them first, so that no collection of
        // theirs runs beside the measurement, and compact, so that this world's objects lie in the order
        // they were made instead of in the gaps the earlier worlds left (without it the same step grew
        // from 0.5 to 1.7 ms over five rounds at 16,000 volumes, the integration alone tripling).
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        int reps = Math.Max(5, 200_000 / volumes);
        var samples = new List<double>();
        for (int run = 0; run < 15; run++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < reps; i++) w.Physics.StepOnce(0.02f);
            samples.Add(sw.Elapsed.TotalMilliseconds / reps);
        }
        samples.Sort();
        return samples[samples.Count / 2];
    }

    private static void PhysicsScaling(BenchReporter report)
    {
        // Side by side in one run, several rounds; medians per size and per doubling.
        int[] sizes = { 1000, 2000, 4000, 8000, 16000 };
        var bySize = sizes.ToDictionary(s => s, _ => new List<double>());
        for (int round = 0; round < 5; round++)
            foreach (var s in sizes) bySize[s].Add(PhysicsStepMs(s));
        foreach (var s in sizes) report.Samples($"physics step, {s} volumes", bySize[s], "ms");
        for (int i = 1; i < sizes.Length; i++)
        {
            var ratios = Enumerable.Range(0, 5).Select(r => bySize[sizes[i]][r] / bySize[sizes[i - 1]][r]).ToList();
            report.Samples($"physics step cost ratio {sizes[i - 1]} -> {sizes[i]}", ratios, "x", "<= 2.3x");
        }
    }

    private static void FastShots(BenchReporter report)
    {
        // 1,000 drifting unit spheres and 100 shots of radius 0.3 at 500 units a second (10 units a step), which
        // are tested along their paths.
        var w = new World(1);
        w.LoadScene(x =>
        {
            Populate(x, 1000, 1000);
            var rnd = new Random(5);
            for (int i = 0; i < 100; i++)
            {
                var o = x.CreateObject("shot" + i);
                o.Transform.Position = new Vector3((float)(rnd.NextDouble() * 80 - 40), (float)(rnd.NextDouble() * 80 - 40), 0);
                var dir = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f));
                var body = o.Attach(new PhysicsBody { Velocity = dir * 500f });
                o.Attach(TriggerVolume.Sphere(0.3f));
                var b = o.Attach<Bouncer>();
                b.body = body;
            }
        });
        for (int i = 0; i < 200; i++) w.Step(0.02);
        GC.Collect();
        var samples = new List<double>();
        for (int run = 0; run < 15; run++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 200; i++)
            {
                w.Physics.StepOnce(0.02f);
                w.Step(0f); // the bouncers' frame steps turn the shots at the walls; a frame of no time runs no physics
            }
            samples.Add(sw.Elapsed.TotalMilliseconds / 200);
        }
        report.Samples("physics step, 1000 volumes and 100 shots at 500 units/s (with a frame of no time)", samples, "ms");
    }

    private static void SteadyAllocation(BenchReporter report)
    {
        var w = new World(1);
        w.LoadScene(x => Populate(x, 1000, 1));
        for (int i = 0; i < 1500; i++) w.Step(0.02);
        var samples = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++) w.Step(0.02);
            samples.Add((GC.GetAllocatedBytesForCurrentThread() - before) / 500.0);
        }
        report.Samples("steady frame allocation, 1,000 objects", samples, "bytes/frame", "0");
    }

    private static void CloneAndRemove(BenchReporter report)
    {
        var template = FivePartTemplate();
        foreach (var background in new[] { 0, 1000 })
        {
            var w = new World(1);
            w.LoadScene(x => Populate(x, background, 1));
            var enemys = w.CreateObject("Enemys");
            const int perFrame = 50;
            var live = new SceneObject[perFrame];
            void Round()
            {
                for (int i = 0; i < perFrame; i++) live[i] = w.Clone(template, new Vector3(i * 3, 0, 30), Quaternion.Identity, enemys);
                w.Step(0.02);
                for (int i = 0; i < perFrame; i++) w.Remove(live[i]);
                w.Step(0.02);
            }
            for (int i = 0; i < 1500; i++) Round(); // long enough for tiered compilation to settle
            // The cost of two plain frames is measured alongside and taken off.
            var samples = new List<double>();
            for (int run = 0; run < 21; run++)
            {
                const int rounds = 40;
                var sw = Stopwatch.StartNew();
                for (int r = 0; r < rounds; r++) Round();
                double withClones = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                for (int r = 0; r < rounds; r++) { w.Step(0.02); w.Step(0.02); }
                double plain = sw.Elapsed.TotalMilliseconds;
                samples.Add((withClones - plain) * 1000.0 / (rounds * perFrame));
            }
            report.Samples($"clone + removal of a 5-part template, {background} other objects", samples, "us", "<= 5 us");
        }
    }
}
