using SkyTurret.Desktop.Platform;
using SkyTurret.Desktop.Product;
using SkyTurret.Engine;

namespace SkyTurret.Bench;

/// <summary>
/// The player's files and the log: an atomic settings save (temporary file, flush to the disk, rename) and a
/// load, as the menu does on every change and at start; a best-score save at a game's end; and the cost per
/// line of the log file with and without the folding of repeated lines, for the game's per-frame line.
/// </summary>
public sealed class ProductBenchmarks : IBenchmark
{
    public string Name => "product";

    public void Run(BenchReporter report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyturret-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var log = new EngineLog();
            var settings = new SettingsStore(Path.Combine(dir, "settings.json"), log);
            var s = new Settings { MasterVolume = 0.7f };
            int n = 0;
            report.Samples("settings save (atomic, flushed)", BenchReporter.TimeMs(30, () => settings.Save(s with { MusicVolume = (n++ % 10) / 10f })), "ms");
            report.Samples("settings load", BenchReporter.TimeMs(30, () => settings.Load()), "ms");

            var scores = new ScoreStore(Path.Combine(dir, "scores.json"), log);
            var table = new ScoreTable();
            for (int i = 1; i <= ScoreTable.Size; i++) table.Add(new ScoreEntry(i * 100, DateTimeOffset.Now));
            report.Samples("score table save (ten entries)", BenchReporter.TimeMs(30, () => scores.Save(table)), "ms");

            const int Lines = 100_000;
            const string Frame = "aaa  UpdateUpdateUpdateUpdateUpdateUpdateUpdate";
            double PerLine(bool fold)
            {
                var path = Path.Combine(dir, fold ? "folded.log" : "plain.log");
                File.Delete(path);
                var file = new FileLogSink(path, 64L * 1024 * 1024);
                ILogSink sink = fold ? new FoldingLogSink(file) : file;
                var sw = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < Lines; i++) sink.Write(i % 305 < 300 ? Frame : "wave " + (i % 305));
                (sink as IDisposable)?.Dispose();
                file.Dispose();
                return sw.Elapsed.TotalMilliseconds * 1000.0 / Lines;
            }
            report.Samples("log line, plain file", Enumerable.Range(0, 7).Select(_ => PerLine(false)).ToList(), "us");
            report.Samples("log line, folded file", Enumerable.Range(0, 7).Select(_ => PerLine(true)).ToList(), "us");
            report.Value("log file lines per 305 written, folded", File.ReadAllLines(Path.Combine(dir, "folded.log")).Length * 305.0 / Lines, "lines");
        }
        finally { Directory.Delete(dir, true); }
    }
}
