/*
 * Checks the engine's basic services one at a time: random numbers, logging, resource lookup,
 * input and the clock. Small private doubles stand in for a failing log sink and a resource
 * folder, so that failures and call counts can be observed. A second class checks the scene
 * harness itself, whose fixed step of 0.02 s other tests rely on for their frame counts.
 */
using System.Numerics;
using SkyTurret.Engine.Testing;

namespace SkyTurret.Engine.Tests;

public class CoreTests
{
    [Theory]
    [InlineData(0, 5)]
    [InlineData(-10, 10)]
    [InlineData(3, 4)]
    public void Integer_ranges_exclude_the_upper_bound_and_reach_every_value(int min, int max)
    {
        // A fixed seed makes the run repeatable, and 20,000 draws over at most 20 values leave
        // ample room for each of them to turn up.
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20_000; i++)
        {
            int v = r.Next(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count);
        // An empty or reversed range returns the lower bound instead of throwing.
        Assert.Equal(min, r.Next(min, min));
        Assert.Equal(min, r.Next(min, min - 3));
    }

    [Fact]
    public void Float_ranges_include_both_ends_and_points_fall_inside_the_unit_sphere()
    {
        var r = new GameRandom(3);
        // The ends are tested through the conversion itself, with the smallest and largest raw
        // values, because random draws would hardly ever hit them. Equality is exact, so the
        // interpolation may not miss an end by rounding.
        Assert.Equal(0f, GameRandom.ToUnit(0));
        Assert.Equal(1f, GameRandom.ToUnit(uint.MaxValue));
        Assert.Equal(-2f, GameRandom.Lerp(-2f, 5f, GameRandom.ToUnit(0)));
        Assert.Equal(5f, GameRandom.Lerp(-2f, 5f, GameRandom.ToUnit(uint.MaxValue)));
        Assert.Equal(-10f, GameRandom.Lerp(-10f, -2f, GameRandom.ToUnit(0)));
        for (int i = 0; i < 1000; i++) Assert.InRange(r.Next(-2f, 5f), -2f, 5f);
        Assert.Equal(4f, r.Next(4f, 4f));
        double meanLength = 0;
        for (int i = 0; i < 20_000; i++)
        {
            var p = r.InsideUnitSphere();
            Assert.True(p.LengthSquared() <= 1f);
            // The mean length tells distributions apart: points on the surface would average 1,
            // and a radius drawn evenly from 0 to 1 would average 0.5, crowding the centre.
            meanLength += p.Length();
        }
        Assert.Equal(0.75, meanLength / 20_000, 1); // uniform over the volume: mean distance 3/4
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        // Stored as an array because it is compared twice; a lazy query would draw fresh numbers
        // from the generator on the second pass.
        var sa = Enumerable.Range(0, 50).Select(_ => a.Next(0, 1000)).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => b.Next(0, 1000)));
        Assert.NotEqual(sa, Enumerable.Range(0, 50).Select(_ => c.Next(0, 1000)));
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(string line) => throw new IOException("disk gone");
    }

    [Fact]
    public void The_log_reaches_every_sink_and_a_broken_sink_stops_nothing()
    {
        var log = new EngineLog();
        var capture = new CaptureLogSink();
        var text = new StringWriter();
        // Added first, so an exception escaping from it would keep the line from the two sinks
        // behind it.
        log.AddSink(new ThrowingSink());
        log.AddSink(capture);
        log.AddSink(new ConsoleLogSink(text));
        log.Write("只执行一次   isVector480");
        log.Write("Total Score：12");
        Assert.Equal(new[] { "只执行一次   isVector480", "Total Score：12" }, capture.Lines);
        // The line ending of a StringWriter depends on the platform, so it is normalized before
        // the comparison.
        Assert.Equal("只执行一次   isVector480\nTotal Score：12\n", text.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
        Assert.Equal(1, capture.Count("Total Score：12"));
    }

    [Fact]
    public void The_file_log_is_capped_and_rotated()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyturret-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither the temporary folder nor sub exists yet, so the sink has to create both.
            var path = Path.Combine(dir, "sub", "engine.log");
            using (var sink = new FileLogSink(path, maxBytes: 2048))
            {
                // Each line is 49 characters plus a line break. At 50 bytes, 41 lines make 2050
                // and reach the cap, so 100 lines rotate twice and leave the last 18 in the
                // current file.
                for (int i = 0; i < 100; i++) sink.Write($"line {i:000} " + new string('x', 40));
            }
            var current = File.ReadAllLines(path);
            var older = File.ReadAllLines(path + ".1");
            Assert.True(new FileInfo(path).Length < 2048);
            // Rotation comes after the write that reaches the cap, so the rotated file may exceed
            // it by less than one line.
            Assert.True(new FileInfo(path + ".1").Length >= 2048 && new FileInfo(path + ".1").Length < 2048 + 60);
            Assert.Equal("line 099 " + new string('x', 40), current[^1]);
            // Characters 5 to 7 hold the line number. The first number in the current file must
            // follow the last one in the rotated file, for instance 82 after 81.
            Assert.Equal(int.Parse(older[^1][5..8], System.Globalization.CultureInfo.InvariantCulture) + 1,
                int.Parse(current[0][5..8], System.Globalization.CultureInfo.InvariantCulture)); // nothing lost at the cut
            // Two rotations still leave one older file, because the second replaces the first.
            Assert.Equal(2, Directory.GetFiles(Path.Combine(dir, "sub")).Length);

            // Reopening appends to what is there and counts it against the cap.
            long before = new FileInfo(path).Length;
            using (var sink = new FileLogSink(path, maxBytes: 2048)) sink.Write("again");
            Assert.Equal("again", File.ReadAllLines(path)[^1]);
            // Five letters and a one-byte line break.
            Assert.Equal(before + 6, new FileInfo(path).Length);
            using (var sink = new FileLogSink(path, maxBytes: 2048))
            {
                // The file already holds before + 6 bytes. This text fills it to 2048 and its line
                // break makes 2049, so it rotates and the current file is left empty. A sink that
                // counted from zero on opening would not rotate here.
                sink.Write(new string('y', 2048 - (int)before - 6)); // reaches the cap with what was there before
            }
            Assert.Equal(0, new FileInfo(path).Length);
            // The long line is last in the rotated file, so the earlier one is second from the
            // end.
            Assert.Equal("again", File.ReadAllLines(path + ".1")[^2]);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A provider that counts its requests, returns null for unknown paths and throws for one
    /// special path, which covers the three outcomes the registry must handle.
    /// </summary>
    private sealed class Folder : IResourceProvider
    {
        public readonly Dictionary<string, object> Files = new();
        public int Asked;
        public object? Load(string path, Type kind)
        {
            Asked++;
            if (path == "boom") throw new IOException("unreadable");
            return Files.TryGetValue(path, out var o) ? o : null;
        }
    }

    [Fact]
    public void Resources_by_path_prefer_a_provider_and_fall_back_to_what_was_registered()
    {
        var reg = new ResourceRegistry();
        var builtIn = new AudioClip("explode", 1f);
        var replaced = new AudioClip("explode", 2f);
        reg.Register("Audio/explode", builtIn);
        reg.Register("boom", builtIn);
        // Loaded once before the provider is added, so the later check also shows that this
        // earlier result does not hide the provider's version.
        Assert.Same(builtIn, reg.Load<AudioClip>("Audio/explode"));
        var folder = new Folder();
        folder.Files["Audio/explode"] = replaced;
        reg.AddProvider(folder);
        Assert.Same(replaced, reg.Load<AudioClip>("Audio/explode"));
        Assert.Same(replaced, reg.Load<AudioClip>("Audio/explode"));
        // Read before the next lookups, which ask the provider again and would raise the count.
        Assert.Equal(1, folder.Asked); // cached
        Assert.Same(builtIn, reg.Load<AudioClip>("boom")); // a failing provider falls back
        Assert.Null(reg.Load<AudioClip>("Audio/none"));
        Assert.Null(reg.Load<AudioClip>(""));
        Assert.Null(reg.Load<SceneObject>("Audio/explode"));
    }

    [Fact]
    public void Input_axes_are_clamped_and_key_presses_last_one_frame()
    {
        var h = new SceneHarness(_ => { });
        var input = h.World.Input;
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        input.SetAxis("Horizontal", 3f);
        // NaN is stored as 0, since a plain clamp would let it through: comparisons with NaN are
        // false.
        input.SetAxis("Vertical", float.NaN);
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Vertical"));
        input.SetAxis("Vertical", -0.25f);
        Assert.Equal(-0.25f, input.GetAxis("Vertical"));
        input.SetKey("Space", true);
        Assert.True(input.WasKeyPressed("Space"));
        // The press ends with the frame, while the held state lasts until the key is released.
        h.Step();
        Assert.False(input.WasKeyPressed("Space"));
        Assert.True(input.IsKeyDown("Space"));
        input.PointerPosition = new Vector2(10, 20);
        input.PrimaryDown = true;
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);

        // Released all at once after being written: not even this frame's press is left.
        input.SetKey("Enter", true);
        input.ReleaseAll();
        Assert.False(input.WasKeyPressed("Enter") || input.IsKeyDown("Space") || input.PrimaryDown);
        Assert.Equal(0f, input.GetAxis("Vertical"));
        // Releasing clears keys, buttons and axes but leaves the pointer where it was.
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
    }

    /// <summary>
    /// The scale affects the frame delta but not the real one, so a paused clock with scale 0 still
    /// reports 0.02 of real time. Negative and NaN input counts as a frame of zero length.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1f, 0.02, 0.02)]
    [InlineData(0.02, 0.5f, 0.01, 0.02)]
    [InlineData(0.02, 0f, 0.0, 0.02)]
    [InlineData(2.0, 1f, 0.25, 0.25)]    // a long real frame is capped
    [InlineData(-1.0, 1f, 0.0, 0.0)]
    [InlineData(double.NaN, 1f, 0.0, 0.0)]
    public void The_clock_scales_and_caps_frames(double real, float scale, double delta, double unscaled)
    {
        var clock = new GameClock { TimeScale = scale };
        clock.Advance(real);
        Assert.Equal(delta, clock.DeltaTime, 6);
        Assert.Equal(unscaled, clock.RealDeltaTime, 6);
        Assert.Equal(delta, clock.TimeAsDouble, 6);
        Assert.Equal(1, clock.FrameCount);
    }

    [Fact]
    public void Fifty_thousand_frames_of_0_02_s_are_exactly_1000_s()
    {
        var clock = new GameClock();
        // The float 0.02f is slightly below 0.02, and summing it as a double would end near
        // 999.99998. The exact comparison therefore fails for a clock that merely adds up its
        // input.
        for (int i = 0; i < 50_000; i++) clock.Advance(0.02f);
        Assert.Equal(1000.0, clock.TimeAsDouble);
        // A negative scale is stored as 0, so time cannot run backwards.
        clock.TimeScale = -3;
        Assert.Equal(0f, clock.TimeScale);
    }
}

public class HarnessTests
{
    [Fact]
    public void The_harness_steps_exact_frames_and_stops_waiting_at_the_frame_limit()
    {
        var h = new SceneHarness(w => w.CreateObject("o"));
        h.Step(3);
        Assert.Equal(0.06, h.Time, 9);
        // Three frames have passed, and 47 more make 50 frames or 1 s. The limit sits just under 1
        // so that rounding in the time cannot cost an extra frame.
        Assert.Equal(47, h.StepUntil(() => h.Time >= 0.999999, 100));
        var ex = Assert.Throws<TimeoutException>(() => h.StepUntil(() => false, 10, "never"));
        Assert.Contains("never", ex.Message, StringComparison.Ordinal);
        // The wait that timed out still ran its 10 frames: 3 + 47 + 10 = 60. The half second that
        // follows adds 25 more.
        Assert.Equal(60, h.World.Clock.FrameCount);
        h.StepSeconds(0.5);
        Assert.Equal(85, h.World.Clock.FrameCount);
        Assert.Throws<InvalidOperationException>(() => h.Get("missing"));
        h.World.Log.Write("hello");
        Assert.Equal("hello", h.Log[^1]);
    }
}
