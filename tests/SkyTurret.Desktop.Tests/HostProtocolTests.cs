/*
 * Tests the two layers of the host's line protocol: HostLineReader cuts a byte stream into lines
 * and counted blocks, and HostProtocol.Parse turns one line into a request. HostCommands.All is
 * the reference list, against which both the parser and the documents are checked. The reader
 * tests use a stream that gives out few bytes at a time, because the result must not depend on how
 * the input is split into reads.
 */
using System.Text;
using System.Text.RegularExpressions;
using SkyTurret.Desktop.Host;
using SkyTurret.Game.Host;

namespace SkyTurret.Desktop.Tests;

public class HostProtocolTests
{
    /// <summary>
    /// Makes one test case per entry, so a command added to the list is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Commands => new(HostCommands.All);

    [Theory]
    [MemberData(nameof(Commands))]
    public void Every_host_command_passes_the_protocol(string command)
    {
        var r = HostProtocol.Parse(command + " 1");
        Assert.Equal((HostRequestKind.Command, command, "1"), (r.Kind, r.Operation, r.Argument));
    }

    [Theory]
    [InlineData("src/SkyTurret.Desktop/Host/PROTOCOL.md")]
    [InlineData("README.md")]
    public void The_protocol_documents_list_the_host_commands(string document)
    {
        // Climbs from the folder of the test binaries to the one that holds SkyTurret.sln. If none
        // is found up to the root, dir becomes null and the next assertion fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "SkyTurret.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string doc = File.ReadAllText(Path.Combine(dir.FullName, document));
        // Multiline lets the pattern start at any line, and Singleline lets it run across line
        // breaks. The lazy group stops at the first "(case-sensitive" after it.
        var paragraph = Regex.Match(doc, @"^Operations: (.*?) \(case-sensitive", RegexOptions.Multiline | RegexOptions.Singleline);
        Assert.True(paragraph.Success, $"{document} has no paragraph \"Operations: ... (case-sensitive\"");
        var listed = Regex.Matches(paragraph.Groups[1].Value, "`([^`]+)`").Select(m => m.Groups[1].Value);
        // Compares sequences, so the documents must name the commands in the same order as the
        // list, with none missing, added or repeated.
        Assert.Equal(HostCommands.All, listed);
    }

    /// <summary>
    /// The argument is what follows the first space, unchanged: "P_Fire  2 " gives " 2 ". No space
    /// at all gives null, while a space with nothing after it gives an empty string. The largest
    /// frame accepted is 8,388,608 bytes, and leading zeros in a count do no harm.
    /// </summary>
    [Theory]
    [InlineData("P_Fire 2", HostRequestKind.Command, "P_Fire", "2", 0, null)]
    [InlineData("P_Fire", HostRequestKind.Command, "P_Fire", null, 0, null)]
    [InlineData("P_Fire ", HostRequestKind.Command, "P_Fire", "", 0, null)]
    [InlineData("P_Fire  2 ", HostRequestKind.Command, "P_Fire", " 2 ", 0, null)]
    [InlineData("P_GameControl GAME PLAY", HostRequestKind.Command, "P_GameControl", "GAME PLAY", 0, null)]
    [InlineData("readByte JPG", HostRequestKind.Command, "readByte", "JPG", 0, null)]
    [InlineData("p_fire 2", HostRequestKind.Error, null, null, 0, "unknown operation")]
    [InlineData(" P_Fire 2", HostRequestKind.Error, null, null, 0, "unknown operation")]
    [InlineData("StartUI", HostRequestKind.Error, null, null, 0, "unknown operation")]
    [InlineData("ChangeGameState 1", HostRequestKind.Error, null, null, 0, "unknown operation")]
    [InlineData("query", HostRequestKind.Query, null, null, 0, null)]
    [InlineData("query ", HostRequestKind.Error, null, null, 0, "query takes no argument")]
    [InlineData("frame 0", HostRequestKind.Frame, null, null, 0, null)]
    [InlineData("frame 921600", HostRequestKind.Frame, null, null, 921600, null)]
    [InlineData("frame 8388608", HostRequestKind.Frame, null, null, 8388608, null)]
    [InlineData("frame 0000000000000000064", HostRequestKind.Frame, null, null, 64, null)]
    [InlineData("frame", HostRequestKind.Error, null, null, 0, "frame needs a byte count")]
    [InlineData("frame -1", HostRequestKind.Error, null, null, 0, "bad frame byte count")]
    [InlineData("frame 1.5", HostRequestKind.Error, null, null, 0, "bad frame byte count")]
    [InlineData("frame  10", HostRequestKind.Error, null, null, 0, "bad frame byte count")]
    [InlineData("", HostRequestKind.Empty, null, null, 0, null)]
    public void Lines_parse_into_requests(string line, HostRequestKind kind, string? op, string? arg, int frameLength, string? error)
    {
        var r = HostProtocol.Parse(line);
        Assert.Equal(kind, r.Kind);
        Assert.Equal(op, r.Operation);
        Assert.Equal(arg, r.Argument);
        Assert.Equal(frameLength, r.FrameLength);
        Assert.Equal(error, r.Error);
        // None of these errors is fatal, unlike a frame over the limit.
        Assert.False(r.Fatal);
    }

    [Theory]
    [InlineData("frame 8388609")]
    [InlineData("frame 999999999999")]
    [InlineData("frame 10000000000000000000000000")]
    public void A_frame_over_the_limit_is_fatal(string line)
    {
        // The cases are one byte over the limit, a number too big for 32 bits and one too big for
        // 64. Overflow must be reported as a frame that is too large, not as a bad byte count.
        var r = HostProtocol.Parse(line);
        Assert.Equal(HostRequestKind.Error, r.Kind);
        Assert.True(r.Fatal);
        Assert.StartsWith("frame too large", r.Error);
    }

    /// <summary>Hands out at most a few bytes per read, so lines and blocks straddle reads.</summary>
    private sealed class TrickleStream(byte[] data, int chunk) : MemoryStream(data)
    {
        /// <summary>
        /// A Stream may return fewer bytes than asked for, as long as it returns at least one
        /// before the end. A chunk of 1 thus puts a read boundary after every byte.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, chunk));
    }

    /// <summary>
    /// Reads the input to its end and joins the lines with "|", so a whole sequence fits into one
    /// expected string. A line over the limit shows as a marker in its place.
    /// </summary>
    private static string Lines(string input, int chunk, int maxLine = HostProtocol.MaxLineBytes)
    {
        var reader = new HostLineReader(new TrickleStream(Encoding.UTF8.GetBytes(input), chunk), maxLine);
        var got = new List<string>();
        while (true)
        {
            var st = reader.ReadLine(out var line);
            if (st == LineStatus.End) break;
            got.Add(st == LineStatus.TooLong ? "<too long>" : Encoding.UTF8.GetString(line));
        }
        return string.Join("|", got);
    }

    /// <summary>
    /// A line ends at "\n", and one "\r" just before it is dropped: "a\r\r\n" keeps its first "\r".
    /// A last line needs no line end. The longest line is 65,536 bytes, not counting "\r\n"; one
    /// byte more makes it too long, and the rest of it is skipped so that the next line is read
    /// normally.
    /// </summary>
    public static TheoryData<string, string, int> Framing => new()
    {
        { "a\nb\n", "a|b", 1 << 20 },
        { "a\r\nb\r\n", "a|b", 1 << 20 },
        { "a\r\r\n", "a\r", 1 << 20 },
        { "\n\nx\n", "||x", 1 << 20 },
        { "last", "last", 1 << 20 },
        { "last\r", "last", 1 << 20 },
        { "a\rb\n", "a\rb", 1 << 20 },
        { new string('x', 65536) + "\nok\n", new string('x', 65536) + "|ok", 1 << 20 },
        { new string('x', 65536) + "\r\nok\n", new string('x', 65536) + "|ok", 7 },
        { new string('x', 65537) + "\nok\n", "<too long>|ok", 1 << 20 },
        { new string('x', 65537) + "\nok\n", "<too long>|ok", 3 },
        { new string('y', 300_000) + "\nok\n" + new string('z', 70000), "<too long>|ok|<too long>", 1 << 20 },
        { "P_Fire 1\n" + new string('y', 200_000) + "\nP_Fire 2", "P_Fire 1|<too long>|P_Fire 2", 4096 },
    };

    [Theory]
    [MemberData(nameof(Framing))]
    public void Lines_are_framed_with_a_length_bound(string input, string expected, int chunk)
    {
        Assert.Equal(expected, Lines(input, chunk));
        // The same input once more in large reads, so a difference between the two points to the
        // handling of read boundaries.
        Assert.Equal(expected, Lines(input, 1 << 20));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(100_000)]
    public void A_block_after_a_line_takes_exactly_its_bytes(int chunk)
    {
        // The block is longer than the longest line, and its random bytes can include line ends,
        // so reading it as lines would break it up. The fixed seed gives the same bytes in each
        // run.
        var block = new byte[70_000];
        new Random(3).NextBytes(block);
        var data = Encoding.ASCII.GetBytes("frame 70000\n").Concat(block).Concat(Encoding.ASCII.GetBytes("readByte BMP480\n")).ToArray();
        // The whole input is 12 + 70,000 + 16 = 70,028 bytes. With a chunk of 100,000 one read can
        // bring in all of it, so the reader must hand on what it holds beyond the first line; with
        // 1 or 5 it must keep reading until the block is full.
        var reader = new HostLineReader(new TrickleStream(data, chunk));
        Assert.Equal(LineStatus.Line, reader.ReadLine(out var first));
        Assert.Equal("frame 70000", Encoding.ASCII.GetString(first));
        Assert.Equal(block, reader.ReadBlock(70_000));
        Assert.Equal(LineStatus.Line, reader.ReadLine(out var next));
        Assert.Equal("readByte BMP480", Encoding.ASCII.GetString(next));
        Assert.Equal(LineStatus.End, reader.ReadLine(out _));
        // A stream that ends inside a block gives null, not a shorter array.
        Assert.Null(new HostLineReader(new MemoryStream(new byte[10])).ReadBlock(11));
    }
}
