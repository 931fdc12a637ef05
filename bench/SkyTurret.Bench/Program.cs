using System.Diagnostics;
using System.Reflection;

namespace SkyTurret.Bench;

/// <summary>A benchmark: a name and a run that prints its figures through the reporter.</summary>
public interface IBenchmark
{
    /// <summary>Short name used to select it on the command line.</summary>
    string Name { get; }

    /// <summary>Runs the measurement and reports figures.</summary>
    void Run(BenchReporter report);
}

/// <summary>A benchmark too long for the default run: it runs only when named on the command line.</summary>
public interface IRunOnRequest : IBenchmark
{
}

/// <summary>Prints figures as "name: median (min..max) unit" lines, medians over repeated runs.</summary>
public sealed class BenchReporter
{
    /// <summary>Reports the median, min and max of samples.</summary>
    public void Samples(string what, IReadOnlyList<double> samples, string unit, string? target = null)
    {
        var s = samples.OrderBy(x => x).ToArray();
        double median = s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        var line = $"{what}: median {median:0.####} {unit} (min {s.FirstOrDefault():0.####}, max {s.LastOrDefault():0.####}, runs {s.Length})";
        if (target is not null) line += $"  target {target}";
        Console.WriteLine(line);
    }

    /// <summary>Reports one figure.</summary>
    public void Value(string what, double value, string unit, string? target = null) =>
        Console.WriteLine($"{what}: {value:0.####} {unit}" + (target is null ? "" : $"  target {target}"));

    /// <summary>Times <paramref name="action"/> <paramref name="runs"/> times after a warm-up, in milliseconds.</summary>
    public static List<double> TimeMs(int runs, Action action, int warmup = 2)
    {
        for (int i = 0; i < warmup; i++) action();
        var list = new List<double>(runs);
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            action();
            list.Add(sw.Elapsed.TotalMilliseconds);
        }
        return list;
    }
}

internal static class Program
{
    private static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Contains("--list"))
        {
            foreach (var b in benches) Console.WriteLine(b.Name);
            return 0;
        }
        var chosen = args.Length == 0 ? benches.Where(b => b is not IRunOnRequest).ToList() : benches.Where(b => args.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"no benchmark named {string.Join(", ", args)}; --list shows them");
            return 2;
        }
        var report = new BenchReporter();
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run(report);
        }
        return 0;
    }
}
