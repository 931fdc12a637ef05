using System.Globalization;

namespace SkyTurret.Game.Bot;

/// <summary>
/// Frames per second of a real window, one sample per second of real time, for the window soak. The host loop
/// calls <see cref="Frame"/> with each frame's real duration; <see cref="Write"/> prints the figure in the
/// benchmarks' form ("what: median X fps (min A, max B, runs N)").
/// </summary>
public sealed class FrameRateMeter
{
    private readonly List<double> _samples = new();
    private double _second;
    private int _frames;

    /// <summary>Frames-per-second samples so far, one per full second.</summary>
    public IReadOnlyList<double> Samples => _samples;

    /// <summary>Counts one frame that took <paramref name="realSeconds"/>.</summary>
    public void Frame(double realSeconds)
    {
        if (!(realSeconds > 0) || !double.IsFinite(realSeconds)) return;
        _second += realSeconds;
        _frames++;
        if (_second < 1.0) return;
        _samples.Add(_frames / _second);
        _second = 0;
        _frames = 0;
    }

    /// <summary>The median of the samples, or NaN before the first full second.</summary>
    public double Median
    {
        get
        {
            if (_samples.Count == 0) return double.NaN;
            var s = _samples.OrderBy(x => x).ToArray();
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }
    }

    /// <summary>Writes "<paramref name="what"/>: median X fps (min A, max B, runs N)".</summary>
    public void Write(TextWriter output, string what = "window frame rate with the bot")
    {
        ArgumentNullException.ThrowIfNull(output);
        if (_samples.Count == 0)
        {
            output.WriteLine($"{what}: no full second measured");
            return;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {Median:0.#} fps (min {_samples.Min():0.#}, max {_samples.Max():0.#}, runs {_samples.Count})"));
    }
}
