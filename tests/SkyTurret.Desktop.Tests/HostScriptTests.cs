/*
 * Checks how a timed host script is parsed, ordered and run, and that standard input takes the
 * same message lines. One class works on HostScript alone: Parse turns lines into entries and
 * error strings, and TakeDue hands over the entries whose time has come. The other builds a
 * HostRig around in-memory streams and steps it until the script or the input is used up. Replies
 * are decoded from the output stream only after the rig's using block has ended.
 */
using SkyTurret.Desktop.Host;

namespace SkyTurret.Desktop.Tests;

public class HostScriptTests
{
    /// <summary>
    /// A row with an error expects that one message and no entry; a row with neither error nor time
    /// is a line to ignore. The argument keeps "empty" and "absent" apart: "2 P_Fire " gives "",
    /// while "3 P_ReloadScene\r" gives null and loses its carriage return.
    /// </summary>
    [Theory]
    [InlineData("0 P_GameControl GAMEPLAY", 0.0, "P_GameControl", "GAMEPLAY", null)]
    [InlineData("1.5 P_Fire 2", 1.5, "P_Fire", "2", null)]
    [InlineData("2 P_Fire ", 2.0, "P_Fire", "", null)]
    [InlineData("  3 P_ReloadScene\r", 3.0, "P_ReloadScene", null, null)]
    [InlineData("4 readByte JPG", 4.0, "readByte", "JPG", null)]
    [InlineData("5 query", 5.0, null, null, null)]
    [InlineData("# a comment", null, null, null, null)]
    [InlineData("   ", null, null, null, null)]
    [InlineData("P_Fire 2", null, null, null, "line 1: 'P_Fire' is not a time in seconds")]
    [InlineData("1,5 P_Fire 2", null, null, null, "line 1: '1,5' is not a time in seconds")]
    [InlineData("-1 P_Fire 2", null, null, null, "line 1: '-1' is not a time in seconds")]
    [InlineData("10", null, null, null, "line 1: expected '<seconds> <message>'")]
    [InlineData("1 ", null, null, null, "line 1: no message after the time")]
    [InlineData("1 Explode now", null, null, null, "line 1: unknown operation")]
    [InlineData("1 frame 10", null, null, null, "line 1: frame cannot be sent from a script (use --feed)")]
    public void Script_lines_parse_or_are_reported(string line, double? time, string? op, string? arg, string? error)
    {
        var errors = new List<string>();
        var script = HostScript.Parse([line], errors);
        if (error is not null)
        {
            Assert.Equal(new[] { error }, errors);
            Assert.Empty(script.Entries);
            return;
        }
        Assert.Empty(errors);
        if (time is null)
        {
            Assert.Empty(script.Entries);
            return;
        }
        var e = Assert.Single(script.Entries);
        Assert.Equal(time.Value, e.Time);
        Assert.Equal(op, e.Request.Operation);
        Assert.Equal(arg, e.Request.Argument);
    }

    [Fact]
    public void Entries_run_in_time_order_and_bad_lines_carry_their_numbers()
    {
        var errors = new List<string>();
        var script = HostScript.Parse(["2 P_Fire 0", "oops", "1 P_Fire 1", "1 P_Fire 2", "x P_Fire 3"], errors);
        Assert.Equal(new[] { 3, 4, 1 }, script.Entries.Select(e => e.LineNumber));
        Assert.Equal(new[] { "line 2: expected '<seconds> <message>'", "line 5: 'x' is not a time in seconds" }, errors);
        var due = new List<ScriptEntry>();
        // TakeDue adds to the list, includes entries due exactly now and hands each over once, so
        // the call at 1.99 leaves the count at 2.
        script.TakeDue(1.0, due);
        Assert.Equal(2, due.Count);
        script.TakeDue(1.99, due);
        Assert.Equal(2, due.Count);
        script.TakeDue(2.0, due);
        Assert.True(script.Finished);
    }
}

/// <summary>
/// Shares a collection with the other classes that start a host, because xUnit runs the classes of
/// one collection one after another.
/// </summary>
[Collection("host bridge")]
public class HostScriptRunTests
{
    [Fact]
    public void A_script_sends_at_game_times_and_replies_go_to_standard_output()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyhost-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "s.txt");
        File.WriteAllLines(file, ["0 P_Fire 2", "0.5 P_GameControl GAMEPLAY", "nonsense", "1 query"]);
        var stdout = new MemoryStream();
        var stderr = new StringWriter();
        var stdio = new HostStdio(new MemoryStream(), stdout, stderr);
        using (var rig = new HostRig(_ => new HostOptions { ScriptPath = file }, stdio))
        {
            rig.Frame(10);
            Assert.Equal(new[] { "P_Fire 2" }, rig.Manager.Calls);
            // The query at 1 s adds nothing to Calls, so the count stops at 2 and ScriptFinished
            // has to cover the last entry.
            rig.PumpUntil(() => rig.Host.ScriptFinished && rig.Manager.Calls.Count == 2, "the script to finish");
            Assert.InRange(rig.World.Clock.TimeAsDouble, 1.0, 1.1);
            rig.Frame();
            Assert.Contains($"host script {file}: line 3: expected '<seconds> <message>'", rig.Log.Lines);
        }
        var lines = System.Text.Encoding.UTF8.GetString(stdout.ToArray()).Split('\n');
        // The unreadable third line leaves no trace here, so the query's state is the third reply;
        // its error goes to the log and standard error.
        Assert.Equal("result P_Fire 0", lines[0]);
        Assert.Equal("result P_GameControl 0", lines[1]);
        Assert.StartsWith("state {", lines[2]);
        Assert.Contains("line 3", stderr.ToString());
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Standard_input_speaks_the_same_protocol()
    {
        // The three bytes after "frame 3" have no line break of their own: a reader that took a
        // byte too few or too many would garble the readByte line that follows directly.
        var input = new MemoryStream("P_Fire 1\nbogus\nframe 3\nabcreadByte BMP480\nquery\n"u8.ToArray());
        var stdout = new MemoryStream();
        var stdio = new HostStdio(input, stdout, new StringWriter());
        using (var rig = new HostRig(_ => new HostOptions { UseStandardIO = true }, stdio))
        {
            rig.PumpUntil(() => rig.Host.StandardInputEnded, "the end of standard input");
            Assert.Equal("abc"u8.ToArray(), rig.Manager.Frames.Single().Bytes);
        }
        var lines = System.Text.Encoding.UTF8.GetString(stdout.ToArray()).Split('\n');
        // The accepted frame and readByte send no reply, so the state line comes straight after
        // the error.
        Assert.Equal(new[] { "result P_Fire 0", "error unknown operation" }, lines[..2]);
        Assert.StartsWith("state {", lines[2]);
    }
}
