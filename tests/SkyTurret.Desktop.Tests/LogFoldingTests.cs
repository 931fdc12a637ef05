/*
 * Checks how the folding log sink collapses runs of equal lines: over a capturing sink, beside an
 * unfolded sink on the engine's own log, and in the console output of the real program. A run
 * comes out as its first line and a count of the repeats. That count is due when a different line
 * arrives or the sink is disposed, so the tests dispose the sink before they read the result.
 */
using SkyTurret.Desktop.Platform;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Tests;

public class LogFoldingTests
{
    [Theory]
    [InlineData(new[] { "a", "b", "c" }, new[] { "a", "b", "c" })]
    [InlineData(new[] { "tick", "tick", "tick", "hit" }, new[] { "tick", "(the previous line repeated 2 times)", "hit" })]
    [InlineData(new[] { "tick", "tick", "hit", "tick", "tick" }, new[] { "tick", "(the previous line repeated 1 times)", "hit", "tick", "(the previous line repeated 1 times)" })]
    [InlineData(new[] { "x", "x", "x", "x" }, new[] { "x", "(the previous line repeated 3 times)" })]
    [InlineData(new[] { "", "", "x" }, new[] { "", "(the previous line repeated 1 times)", "x" })]
    [InlineData(new[] { "Tick", "tick" }, new[] { "Tick", "tick" })]
    public void Equal_consecutive_lines_are_written_once_and_counted_when_another_line_comes_or_the_log_closes(string[] lines, string[] written)
    {
        var inner = new CaptureLogSink();
        var sink = new FoldingLogSink(inner);
        foreach (var l in lines) sink.Write(l);
        // Disposing writes the count still pending; without it the case of four "x" would lack its
        // "repeated 3 times" line.
        sink.Dispose();
        Assert.Equal(written, inner.Lines);
    }

    [Fact]
    public void The_engines_own_log_keeps_every_line_while_the_file_folds_them()
    {
        var path = Path.Combine(ProgramProcess.TempHome(), "skyturret.log");
        var capture = new CaptureLogSink();
        var log = new EngineLog();
        log.AddSink(capture);
        using (var file = new FoldingLogSink(new FileLogSink(path)))
        {
            log.AddSink(file);
            for (int i = 0; i < 300; i++) log.Write("aaa  UpdateUpdate");
            log.Write("wave 1");
        }
        Assert.Equal(300, capture.Count("aaa  UpdateUpdate"));
        // Of the 300 equal writes one is the line itself, which leaves 299 repeats.
        Assert.Equal(["aaa  UpdateUpdate", "(the previous line repeated 299 times)", "wave 1"], File.ReadAllLines(path));
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void The_program_folds_its_console_log()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var r = ProgramProcess.Run(["--headless", "--seconds", "2", "--log-console"], home);
            Assert.Equal(0, r.ExitCode);
            var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains(lines, l => l.StartsWith("(the previous line repeated ", StringComparison.Ordinal));
            // Split has dropped the empty lines, so two equal lines parted only by a blank one
            // would fail here too.
            for (int i = 1; i < lines.Length; i++) Assert.NotEqual(lines[i - 1], lines[i]);
        }
        finally { Directory.Delete(home, true); }
    }
}
