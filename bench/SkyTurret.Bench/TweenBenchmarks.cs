/*
 * Measures what a thousand running path tweens add to a frame, then how long the world's gesture
 * recogniser takes on one stroke. Two worlds are stepped alike, one full and one empty, and their
 * times are subtracted run by run. The allocation count reuses the full world after the timing,
 * when it is already warm, and the stroke is recognised through that same world's Gestures.
 */
using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Bench;

/// <summary>
/// Frame cost of 1,000 simultaneous path tweens (fighters' paths: eased, oriented, endless ping-pong so none ends),
/// the bytes allocated per frame while they run, and the time to recognise one drawn shape.
/// </summary>
public sealed class TweenBenchmarks : IBenchmark
{
    private const int Tweens = 1000;
    private const int FramesPerRun = 200;

    public string Name => "tweens";

    public void Run(BenchReporter report)
    {
        var world = new World(5);
        world.LoadScene(w =>
        {
            for (int i = 0; i < Tweens; i++)
            {
                var o = w.CreateObject("Fighter" + i);
                // The remainders spread the starts over x -20 to 19, y 5 to 11 and z 50 to 60;
                // object 45 starts at (-15, 8, 51).
                o.Transform.Position = new Vector3(-20 + i % 40, 5 + i % 7, 50 + i % 11);
            }
        });
        int k = 0;
        foreach (var o in world.Objects)
        {
            var p0 = o.Transform.Position;
            // Each path begins at its object's own position, and k varies the last point and the
            // speed, 8 to 12. PingPong keeps the tweens alive, so the load stays the same in every
            // run.
            world.Tweens.MoveAlongPath(o, new PathTweenOptions
            {
                Points = new[] { p0, new Vector3(0, 0, 30), new Vector3(-p0.X, 0, -20), new Vector3(k % 5, 3, -30) },
                Speed = 8f + k % 5, Ease = Ease.OutQuart, OrientToPath = true, Loop = LoopMode.PingPong,
            });
            k++;
        }
        // An empty world of the same frame time, to take the frame loop's own cost out.
        var empty = new World(5);
        empty.LoadScene(_ => { });

        // Warms up both worlds equally before timing.
        for (int i = 0; i < 100; i++) { world.Step(0.016); empty.Step(0.016); }
        var perFrame = new List<double>();
        var loopOnly = new List<double>();
        for (int run = 0; run < 9; run++)
        {
            // One sample covers 200 frames, so 60 ms here means 0.3 ms a frame.
            var withTweens = BenchReporter.TimeMs(1, () => { for (int f = 0; f < FramesPerRun; f++) world.Step(0.016); }, warmup: 0);
            var bare = BenchReporter.TimeMs(1, () => { for (int f = 0; f < FramesPerRun; f++) empty.Step(0.016); }, warmup: 0);
            perFrame.Add(withTweens[0] / FramesPerRun);
            loopOnly.Add((withTweens[0] - bare[0]) / FramesPerRun);
        }
        report.Samples($"frame with {Tweens} path tweens", perFrame, "ms", "<= 0.5 ms");
        report.Samples($"tween share of that frame", loopOnly, "ms");
        // Fewer live tweens would make the figures above cover a lighter load than their label
        // says.
        if (world.Tweens.Count != Tweens) Console.WriteLine($"warning: {world.Tweens.Count} tweens left running");

        // Counts only what this thread allocates.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 1000; f++) world.Step(0.016);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Value("allocated per frame with the tweens running", bytes / 1000.0, "bytes", "0");

        var gestures = world.Gestures;
        var check = new List<Vector2>();
        var rng = new Random(3);
        // Scaled by 250 and shifted by (400, 200), the corners land at (400, 337.5), (487.5, 450)
        // and (650, 200). Each of the two sides gives 30 points with up to 4 units of jitter; i /
        // 30 stays below 1, so the end corner is added separately, making 61.
        Vector2[] corners = { new(0f, 0.55f), new(0.35f, 1f), new(1f, 0f) };
        for (int s = 0; s < 2; s++)
            for (int i = 0; i < 30; i++)
                check.Add(new Vector2(400, 200) + Vector2.Lerp(corners[s], corners[s + 1], i / 30f) * 250
                    + new Vector2((float)rng.NextDouble() * 8 - 4, (float)rng.NextDouble() * 8 - 4));
        check.Add(new Vector2(400, 200) + corners[^1] * 250);
        if (gestures.Recognize(check) is not { Name: "CheckMark" }) Console.WriteLine("warning: the benchmark stroke was not recognised");
        var recognise = new List<double>();
        for (int run = 0; run < 9; run++)
        {
            // Only the first run warms up, with 200 untimed recognitions.
            var t = BenchReporter.TimeMs(1, () => { for (int i = 0; i < 200; i++) gestures.Recognize(check); }, warmup: run == 0 ? 1 : 0);
            recognise.Add(t[0] / 200);
        }
        report.Samples($"shape recognised ({check.Count} points, {gestures.Recognizer.TemplateCount} templates)", recognise, "ms", "<= 1 ms");
    }
}
