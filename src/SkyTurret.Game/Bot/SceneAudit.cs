using SkyTurret.Engine;
using SkyTurret.Game.Host;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Bot;

/// <summary>Counts what long runs check: sound controllers, the pool's stale entries, live objects and routines.</summary>
public static class SceneAudit
{
    /// <summary>Sound controllers on live objects of the world, active or not.</summary>
    public static int AudioControllers(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        int n = 0;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsRemoved) continue;
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is AudioController && !comps[c].IsDestroyed) n++;
        }
        return n;
    }

    /// <summary>Whether the sound controller everyone calls is one of this world's live controllers.</summary>
    public static bool AudioInstanceLive(World world) =>
        AudioController.Instance is { } a && !a.IsDestroyed && a.World == world && !a.SceneObject.IsRemoved;

    /// <summary>Objects the pool table holds, and how many of them are removed.</summary>
    public static (int held, int removed) PoolEntries()
    {
        int held = 0, removed = 0;
        foreach (var list in Pool.pool.Values)
        {
            held += list.Count;
            foreach (var o in list) if (o.IsRemoved) removed++;
        }
        return (held, removed);
    }

    /// <summary>Objects under "Enemys", the parent of everything spawned in a game.</summary>
    public static int Spawned(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var e = world.Find(SceneNames.Enemys);
        return e is null ? 0 : CountBelow(e);
    }

    private static int CountBelow(SceneObject o)
    {
        int n = 0;
        foreach (var c in o.Children) n += 1 + CountBelow(c);
        return n;
    }
}

/// <summary>Counts log lines that report a failed step (" step failed") and keeps the first few, for a run's verdict.</summary>
public sealed class FailureLogSink : ILogSink
{
    /// <summary>The text that marks a failure line.</summary>
    public const string Marker = " step failed";

    private readonly List<string> _first = new();

    public long Lines { get; private set; }
    public long Failures { get; private set; }

    /// <summary>The first failure lines, at most <see cref="Keep"/>.</summary>
    public IReadOnlyList<string> FirstFailures => _first;

    public int Keep { get; init; } = 20;

    public void Write(string line)
    {
        Lines++;
        if (line is null || !line.Contains(Marker, StringComparison.Ordinal)) return;
        Failures++;
        if (_first.Count < Keep) _first.Add(line);
    }
}

/// <summary>A host that counts the game's "StartUI" calls and has no camera frames.</summary>
public sealed class CountingHostActivity : IHostActivity
{
    public int StartUICalls { get; private set; }

    public void StartUI() => StartUICalls++;

    public byte[]? getByte(string argument) => null;
}
