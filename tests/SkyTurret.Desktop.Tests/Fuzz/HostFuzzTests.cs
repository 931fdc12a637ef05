using System.CommandLine;
using SkyTurret.Desktop.Host;
using SkyTurret.Fuzz;

namespace SkyTurret.Desktop.Tests.Fuzz;

/// <summary>
/// Quick, seeded runs of the fuzzer (tools/SkyTurret.Fuzz) on the real scene: a few thousand host
/// lines and a few hundred camera frames through the desktop host, then scripts, feed directories and
/// command lines. Each run must end without a finding, and must have reached the inputs it is about.
/// </summary>
[Collection("host bridge")]
public sealed class HostFuzzTests
{
    [Theory]
    [InlineData(11, false, true, false)]
    [InlineData(12, true, true, false)]
    [InlineData(13, false, false, false)]
    [InlineData(14, true, true, true)]
    public void Fuzzed_lines_and_frames_change_only_what_the_commands_say(int seed, bool socket, bool hostMode, bool pipe)
    {
        FuzzReport r;
        using (var fuzzer = new HostFuzzer(new HostFuzzSettings
        {
            Lines = 3000,
            Frames = 200,
            Seed = seed,
            Socket = socket,
            Pipe = pipe,
            HostMode = hostMode,
            ReloadEvery = 3,
            LongLinesPerMille = 10,
            OversizeEvery = 40,
        }))
        {
            r = fuzzer.Run();
        }

        Assert.Empty(r.Findings);
        Assert.Equal(3000, r.Lines);
        Assert.True(r.LongLines > 0 && r.BadUtf8Lines > 0 && r.UnknownLines > 0 && r.CommandLines > 1000, "the lines reached every kind");
        Assert.True(r.FramesLoaded > 20 && r.FramesRefused > 20, $"frames: {r.FramesLoaded} loaded, {r.FramesRefused} refused");
        Assert.True(r.Reloads > 0);
        if (socket) Assert.True(r.OversizeFrames > 0 && r.Reconnects == r.OversizeFrames, "frames over the limit closed the connection and the fuzzer came back");
    }

    [Fact]
    public void Bad_scripts_feed_files_and_options_are_reported_without_an_error_escaping()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyfuzz-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var ff = new FileFuzzer(21, dir);
            ff.Scripts(40);
            ff.FeedDirectories(6);
            ff.Options(3000);
            var r = ff.Report;
            Assert.Empty(r.Findings);
            Assert.True(r.ScriptErrors > 0 && r.ScriptEntries > 0 && r.ScriptRuns > 0);
            Assert.True(r.FeedFilesSkipped > 0 && r.FeedFramesPlayed > 0);
            Assert.True(r.OptionErrors > 0 && r.OptionErrors < r.OptionSets);
        }
        finally
        {
            FileFuzzer.Clean(dir);
        }
    }

    // Found by the fuzzer: these values made the option validation throw instead of reporting an error.
    [Theory]
    [InlineData("")]
    [InlineData("a\0b")]
    [InlineData("\0")]
    public void A_script_path_that_is_no_path_is_a_parse_error(string value)
    {
        var root = new RootCommand("test");
        HostOptions.AddTo(root);
        var result = root.Parse(["--host-script", value]);
        var error = Assert.Single(result.Errors);
        Assert.StartsWith("--host-script:", error.Message, StringComparison.Ordinal);
    }
}
