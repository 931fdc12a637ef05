using System.Collections.Frozen;
using System.Globalization;
using System.Text;
using SkyTurret.Game.Host;

namespace SkyTurret.Desktop.Host;

/// <summary>What one protocol line asks for.</summary>
public enum HostRequestKind
{
    /// <summary>An empty line: ignored.</summary>
    Empty,
    /// <summary>A command for the game manager (<see cref="HostRequest.Operation"/>, <see cref="HostRequest.Argument"/>).</summary>
    Command,
    /// <summary><c>frame N</c>: N raw bytes follow.</summary>
    Frame,
    /// <summary><c>query</c>: the host wants the game's state.</summary>
    Query,
    /// <summary>The line cannot be taken; <see cref="HostRequest.Error"/> says why.</summary>
    Error,
}

/// <summary>One parsed protocol line. <see cref="Fatal"/> errors end the connection.</summary>
public readonly record struct HostRequest(HostRequestKind Kind, string? Operation = null, string? Argument = null, int FrameLength = 0, string? Error = null, bool Fatal = false)
{
    internal static HostRequest Fail(string error, bool fatal = false) => new(HostRequestKind.Error, Error: error, Fatal: fatal);
}

/// <summary>The line protocol between a host program and the game (see PROTOCOL.md beside this file).</summary>
public static class HostProtocol
{
    /// <summary>Longest line taken, in bytes, without its line end.</summary>
    public const int MaxLineBytes = 64 * 1024;

    /// <summary>Largest frame taken, in bytes; a larger one closes the connection.</summary>
    public const int MaxFrameBytes = 8 * 1024 * 1024;

    /// <summary>The game manager's operations a host may call; nothing else is passed on.</summary>
    public static readonly FrozenSet<string> Operations = HostCommands.All.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Strict UTF-8: a line with invalid bytes is refused rather than guessed at.</summary>
    internal static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Parses one line (without its line end). The operation is the text before the first space, the
    /// argument everything after it; no space means no argument, a trailing single space the empty one.
    /// </summary>
    public static HostRequest Parse(string line)
    {
        if (line.Length == 0) return new HostRequest(HostRequestKind.Empty);
        int sp = line.IndexOf(' ', StringComparison.Ordinal);
        string op = sp < 0 ? line : line[..sp];
        string? arg = sp < 0 ? null : line[(sp + 1)..];
        switch (op)
        {
            case "frame":
                return ParseFrame(arg);
            case "query":
                return arg is null ? new HostRequest(HostRequestKind.Query) : HostRequest.Fail("query takes no argument");
        }
        if (!Operations.Contains(op)) return HostRequest.Fail("unknown operation");
        return new HostRequest(HostRequestKind.Command, op, arg);
    }

    private static HostRequest ParseFrame(string? arg)
    {
        if (string.IsNullOrEmpty(arg)) return HostRequest.Fail("frame needs a byte count");
        if (!arg.All(char.IsAsciiDigit)) return HostRequest.Fail("bad frame byte count");
        // A count too long to parse is still a count, and far over the limit.
        var digits = arg.TrimStart('0');
        long n = digits.Length > 12 ? long.MaxValue : digits.Length == 0 ? 0 : long.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
        if (n > MaxFrameBytes) return HostRequest.Fail($"frame too large (limit {MaxFrameBytes} bytes)", fatal: true);
        return new HostRequest(HostRequestKind.Frame, FrameLength: (int)n);
    }

    /// <summary>Decodes a line's bytes; null when they are not valid UTF-8.</summary>
    public static string? Decode(ReadOnlySpan<byte> bytes)
    {
        try { return Utf8.GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
    }
}
