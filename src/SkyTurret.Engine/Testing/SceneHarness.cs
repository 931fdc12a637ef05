using System.Numerics;

namespace SkyTurret.Engine.Testing;

/// <summary>
/// Drives a world headless at an exact frame time, so that scenario tests read like the scenario:
/// build a scene, step frames or seconds, send host messages, tap, drag, and read the log.
/// </summary>
public sealed class SceneHarness
{
    public SceneHarness(Action<World> buildScene, int seed = 1, float frameTime = 0.02f)
    {
        FrameTime = frameTime;
        World = new World(seed);
        World.Log.AddSink(LogCapture);
        World.LoadScene(buildScene);
    }

    /// <summary>Wraps an existing world (its scene already loaded).</summary>
    public SceneHarness(World world, float frameTime = 0.02f)
    {
        World = world;
        FrameTime = frameTime;
        World.Log.AddSink(LogCapture);
    }

    public World World { get; }

    /// <summary>Real seconds per stepped frame.</summary>
    public float FrameTime { get; set; }

    /// <summary>Every log line since the harness began.</summary>
    public CaptureLogSink LogCapture { get; } = new();

    /// <summary>Log lines so far.</summary>
    public IReadOnlyList<string> Log => LogCapture.Lines;

    /// <summary>Game time now in seconds.</summary>
    public double Time => World.Clock.TimeAsDouble;

    /// <summary>Steps <paramref name="frames"/> frames.</summary>
    public SceneHarness Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
        return this;
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed (rounded to whole frames).</summary>
    public SceneHarness StepSeconds(double seconds) => Step((int)Math.Round(seconds / FrameTime));

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>. Returns the frames stepped.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            World.Step(FrameTime);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"condition {what ?? ""} not met within {maxFrames} frames");
    }

    /// <summary>Sends a host message and delivers it in the next frame; returns its result.</summary>
    public MessageResult Send(string target, string operation, string? argument = null)
    {
        MessageResult? result = null;
        World.Messages.Post(target, operation, argument, r => result = r);
        Step();
        return result ?? throw new InvalidOperationException("message was not delivered");
    }

    /// <summary>The active object of that name; fails when there is none.</summary>
    public SceneObject Get(string nameOrPath) =>
        World.Find(nameOrPath) ?? throw new InvalidOperationException($"no active object '{nameOrPath}'");

    /// <summary>The first component of type <typeparamref name="T"/> in the scene; fails when there is none.</summary>
    public T Get<T>() where T : class =>
        World.FindAllComponents<T>().FirstOrDefault() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    /// <summary>Holds the primary pointer down at a point for <paramref name="holdFrames"/> frames, then releases it.</summary>
    public SceneHarness Tap(Vector2 point, int holdFrames = 2)
    {
        World.Input.PointerPosition = point;
        World.Input.PrimaryDown = true;
        Step(holdFrames);
        World.Input.PrimaryDown = false;
        return Step();
    }

    /// <summary>Drags the pointer through points, one per frame, with the given button, then releases.</summary>
    public SceneHarness Drag(IEnumerable<Vector2> points, bool secondary = false)
    {
        bool first = true;
        foreach (var p in points)
        {
            World.Input.PointerPosition = p;
            if (first)
            {
                if (secondary) World.Input.SecondaryDown = true; else World.Input.PrimaryDown = true;
                first = false;
            }
            Step();
        }
        if (secondary) World.Input.SecondaryDown = false; else World.Input.PrimaryDown = false;
        return Step();
    }

    /// <summary>Presses a key for one frame.</summary>
    public SceneHarness PressKey(string key)
    {
        World.Input.SetKey(key, true);
        Step();
        World.Input.SetKey(key, false);
        return this;
    }
}
