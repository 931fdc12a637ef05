/*
 * Talks to a DesktopHost as an outside program would, over a Unix socket or a named pipe, and
 * checks the line protocol, frame transfer, client turnover and start-up refusals. HostRig holds
 * the world and the fake manager, and HostClient sends lines and reads replies. Commands take
 * effect only as frames are stepped, which ReadLine and PumpUntil do while they wait, so a test
 * that waits in another way gets no answer. The host sets the static HostBridge.currentActivity,
 * hence the shared collection that keeps these tests from running in parallel.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using SkyTurret.Desktop.Host;
using SkyTurret.Game.Host;

namespace SkyTurret.Desktop.Tests;

[Collection("host bridge")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HostSocketTests
{
    /// <summary>Every channel a host program can open here: the same protocol on each.</summary>
    public static TheoryData<HostTransport> Transports => new() { HostTransport.Socket, HostTransport.Pipe };

    [Theory]
    [MemberData(nameof(Transports))]
    public void Commands_get_their_results_in_order_and_query_reports_the_state(HostTransport transport)
    {
        using var rig = new HostRig(state: new EngineGameStateSource(w => new HostGameFields { GameState = "GAMEPLAY", Score = 40, Weapon = "Laser", Volume = 0.5f }), transport: transport);
        using var c = rig.Connect();
        // Nine commands give eight replies, because P_SetProjectOrientationLandscape returns void
        // and so has no result. "1,2" has two parts and the fake manager answers 1; it has no
        // gyroscope method, its P_PlayerMove throws, and P_SetGameVolume without an argument
        // receives null and answers 1. A failing command must not stop those after it.
        c.Send("P_Fire 2\nP_GameControl GAMEPLAY\nP_PlayerRotation 1,2\nP_PlayerRotation -5.5,20,0\n" +
               "P_PlayerRotationGyroscope 1,2,3\nP_PlayerMove 1,2,3\nP_SetProjectOrientationLandscape\nP_ReloadScene\nP_SetGameVolume\nquery\n");
        var lines = c.ReadUntilState();
        Assert.Equal(new[]
        {
            "result P_Fire 0", "result P_GameControl 0", "result P_PlayerRotation 1", "result P_PlayerRotation 0",
            "error P_PlayerRotationGyroscope is not available", "error P_PlayerMove failed", "result P_ReloadScene 0", "result P_SetGameVolume 1",
        }, lines.Take(lines.Count - 1));
        Assert.Equal(2, rig.Manager.P_FireState);
        Assert.Equal((-5.5f, 20f), (rig.Manager.P_RotX, rig.Manager.P_RotY));
        Assert.Contains("P_SetProjectOrientationLandscape", rig.Manager.Calls);

        using var doc = JsonDocument.Parse(lines[^1]["state ".Length..]);
        var s = doc.RootElement;
        Assert.Equal("GAMEPLAY", s.GetProperty("gamestate").GetString());
        Assert.Equal(40, s.GetProperty("score").GetInt32());
        Assert.Equal("Laser", s.GetProperty("weapon").GetString());
        Assert.Equal(1, s.GetProperty("enemies").GetInt32());
        Assert.Equal(1, s.GetProperty("pickups").GetInt32());
        // The three objects are the manager, E1 and B1 from the rig's scene; the tags on the last
        // two make up the enemy and pickup counts.
        Assert.Equal(3, s.GetProperty("objects").GetInt32());
        // The state source above leaves life unset, and an unset field is reported as null, not
        // left out.
        Assert.Equal(JsonValueKind.Null, s.GetProperty("life").ValueKind);
        Assert.True(s.GetProperty("time").GetDouble() > 0);
        foreach (var field in new[] { "lifeMax", "missiles", "bombs", "timeScale", "background", "fireState", "volume" })
            Assert.True(s.TryGetProperty(field, out _), field);
    }

    public static TheoryData<string, int> FrameFormats => new()
    {
        { "JPG", 5000 }, { "BMP480", 640 * 480 * 3 }, { "BMP576", 720 * 576 * 3 }, { "BMP720", 1280 * 720 * 3 },
    };

    [Theory]
    [MemberData(nameof(FrameFormats))]
    public void Each_readByte_gets_the_frame_staged_before_it(string format, int length)
    {
        using var rig = new HostRig();
        using var c = rig.Connect();
        var a = new byte[length];
        var b = new byte[length];
        // Random bytes differ between the two frames and are no real JPEG, so the test also shows
        // that the content is passed on without being decoded.
        Random.Shared.NextBytes(a);
        Random.Shared.NextBytes(b);
        // Both pairs arrive before one frame delivers them: each readByte must still see its own frame.
        c.SendFrame(a);
        c.Send($"readByte {format}\n");
        c.SendFrame(b);
        c.Send($"readByte {format}\nreadByte {format}\nquery\n");
        var lines = c.ReadUntilState();
        // readByte returns nothing, so the state report is the only line that comes back.
        Assert.Single(lines);
        Assert.Equal(3, rig.Manager.Frames.Count);
        Assert.All(rig.Manager.Frames, f => Assert.Equal(format, f.Format));
        Assert.Equal(a, rig.Manager.Frames[0].Bytes);
        Assert.Equal(b, rig.Manager.Frames[1].Bytes);
        Assert.Equal(b, rig.Manager.Frames[2].Bytes); // a frame stays staged until the next one
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Bad_lines_get_errors_in_place_and_the_connection_goes_on(HostTransport transport)
    {
        using var rig = new HostRig(transport: transport);
        using var c = rig.Connect();
        // StartUI is something the game sends, not a command it takes, and names are
        // case-sensitive, so p_fire is unknown too.
        c.Send("P_Fire 1\nStartUI\np_fire 2\n");
        // One byte over the limit, not counting the newline. The rest of the line has to be
        // discarded, or its remains would be read as another command.
        c.Send(new string('x', HostProtocol.MaxLineBytes + 1) + "\n");
        // C3 opens a two-byte UTF-8 sequence, but 28 is no continuation byte, so the line cannot
        // be decoded.
        c.Send(new byte[] { (byte)'P', (byte)'_', 0xC3, 0x28, (byte)'\n' });
        // The blank line gets no reply at all, which is why these five lines produce only three
        // replies before the state report.
        c.Send("frame abc\nquery now\n\nP_Fire 2\nquery\n");
        var lines = c.ReadUntilState();
        Assert.Equal(new[]
        {
            "result P_Fire 0", "error unknown operation", "error unknown operation", $"error line longer than {HostProtocol.MaxLineBytes} bytes",
            "error line is not valid UTF-8", "error bad frame byte count", "error query takes no argument", "result P_Fire 0",
        }, lines.Take(lines.Count - 1));
        Assert.Equal(new[] { "P_Fire 1", "P_Fire 2" }, rig.Manager.Calls);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void An_oversized_frame_closes_that_connection_and_the_next_client_is_served(HostTransport transport)
    {
        using var rig = new HostRig(transport: transport);
        using (var c = rig.Connect())
        {
            // The count is one over the limit. The command before it must still be answered, then
            // comes the error, then the end of the connection, which ReadLine reports as null;
            // after a refused count the following bytes can no longer be told from commands.
            c.Send($"P_Fire 1\nframe {HostProtocol.MaxFrameBytes + 1}\n");
            c.Send(new byte[1000]);
            Assert.Equal("result P_Fire 0", c.ReadLine());
            Assert.StartsWith("error frame too large", c.ReadLine());
            Assert.Null(c.ReadLine());
        }
        Assert.Empty(rig.Manager.Frames);
        // The next client may connect only once the host has let go of this one, or it would be
        // turned away as busy.
        rig.PumpUntil(() => !rig.Host.ClientConnected, "the first client to be dropped");
        using var next = rig.Connect();
        next.Send("P_Fire 2\n");
        Assert.Equal("result P_Fire 0", next.ReadLine());
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_second_client_is_turned_away_while_the_first_is_connected(HostTransport transport)
    {
        using var rig = new HostRig(transport: transport);
        using var first = rig.Connect();
        first.Send("P_Fire 1\n");
        Assert.Equal("result P_Fire 0", first.ReadLine());
        using (var second = rig.Connect())
        {
            Assert.Equal("error busy", second.ReadLine());
            Assert.Null(second.ReadLine());
        }
        // Turning the second client away must leave the first one's connection working.
        first.Send("P_Fire 2\n");
        Assert.Equal("result P_Fire 0", first.ReadLine());
        first.Hang();
        rig.PumpUntil(() => !rig.Host.ClientConnected, "the first client to leave");
        using var third = rig.Connect();
        third.Send("query\n");
        Assert.StartsWith("state {", third.ReadLine());
    }

    [Fact]
    public void A_client_that_stops_sending_still_gets_every_reply_and_StartUI_reaches_it()
    {
        using var rig = new HostRig();
        using var c = rig.Connect();
        // StartUI is sent to the connected client, so the connection has to be accepted first. It
        // is queued before the commands go out and so must be the first line read.
        rig.PumpUntil(() => rig.Host.ClientConnected, "the client to be accepted");
        Assert.Same(rig.Host, HostBridge.currentActivity);
        rig.Host.StartUI();
        var sb = new StringBuilder();
        for (int i = 0; i < 500; i++) sb.Append("P_Fire ").Append(i).Append('\n');
        c.Send(sb.ToString());
        // Closes only the sending side: the host sees the end of input while replies are still
        // owed, and must deliver all 500 before it closes. P_Fire answers 0 whatever the number,
        // and the last call, 499, shows that the order was kept.
        c.Socket.Shutdown(SocketShutdown.Send);
        Assert.Equal("StartUI", c.ReadLine());
        int results = 0;
        while (c.ReadLine() is { } line)
        {
            Assert.Equal("result P_Fire 0", line);
            results++;
        }
        Assert.Equal(500, results);
        Assert.Equal("P_Fire 499", rig.Manager.Calls[^1]);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("a/b", "slash")]
    [InlineData("a\\b", "slash")]
    [InlineData("taken", "another program is listening")]
    public void A_pipe_that_cannot_be_had_stops_the_start_with_the_reason(string name, string reason)
    {
        using var first = new HostRig(transport: HostTransport.Pipe);
        // The free name is known only once the first rig exists, so "taken" is a marker replaced
        // here by that rig's pipe name.
        if (name == "taken") name = first.PipeName;
        var world = new SkyTurret.Engine.World();
        var ex = Assert.Throws<HostStartException>(() => new DesktopHost(world, new HostOptions { PipeName = name }));
        Assert.Contains(reason, ex.Message);
        // The game that had the name first still serves its client.
        using var c = first.Connect();
        c.Send("query\n");
        Assert.StartsWith("state {", c.ReadLine());
    }

    [Fact]
    public void The_pipe_client_sends_its_input_and_prints_every_reply_and_says_when_no_game_listens()
    {
        using var rig = new HostRig(transport: HostTransport.Pipe);
        var output = new MemoryStream();
        var error = new StringWriter();
        int code = -1;
        // Run blocks until its replies have arrived, and those need frames, so it gets a thread of
        // its own while this one steps the game. The code starts at -1, so a 0 can only have come
        // from Run.
        var client = new Thread(() => code = HostPipeClient.Run(rig.PipeName, new MemoryStream("P_Fire 2\nquery\n"u8.ToArray()), output, error));
        client.Start();
        rig.PumpUntil(() => !client.IsAlive, "the client to finish");
        Assert.Equal(0, code);
        var lines = Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("result P_Fire 0", lines[0]);
        Assert.StartsWith("state {", lines[1]);
        Assert.Equal(2, lines.Length);

        // With nobody listening, the client gives up after 0.2 seconds, returns 1 and names the
        // pipe in its error text.
        Assert.Equal(1, HostPipeClient.Run(rig.PipeName + "-none", new MemoryStream(), new MemoryStream(), error, connectSeconds: 0.2));
        Assert.Contains("no game listens on the pipe " + rig.PipeName + "-none", error.ToString());
    }

    public enum Occupant { StaleSocket, RegularFile, LiveListener, Directory }

    [Theory]
    [InlineData(Occupant.StaleSocket, true)]
    [InlineData(Occupant.RegularFile, false)]
    [InlineData(Occupant.LiveListener, false)]
    [InlineData(Occupant.Directory, false)]
    public void An_existing_path_is_reused_only_when_it_is_a_stale_socket(Occupant occupant, bool starts)
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyhost-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "h.sock");
        Socket? live = null;
        try
        {
            switch (occupant)
            {
                case Occupant.StaleSocket:
                    using (var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
                        s.Bind(new UnixDomainSocketEndPoint(path)); // closing leaves the file behind
                    break;
                case Occupant.RegularFile:
                    File.WriteAllText(path, "keep me");
                    break;
                case Occupant.LiveListener:
                    live = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    live.Bind(new UnixDomainSocketEndPoint(path));
                    live.Listen(1);
                    break;
                case Occupant.Directory:
                    Directory.CreateDirectory(path);
                    break;
            }
            var world = new SkyTurret.Engine.World();
            if (starts)
            {
                using var host = new DesktopHost(world, new HostOptions { SocketPath = path });
                using var c = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // The connection succeeds without any frame being stepped, so the host is already
                // listening when its constructor returns.
                c.Connect(new UnixDomainSocketEndPoint(path));
            }
            else
            {
                var ex = Assert.Throws<HostStartException>(() => new DesktopHost(world, new HostOptions { SocketPath = path }));
                // A refusal must name the path, leave whatever occupies it in place, and leave no
                // half-started host behind as the current activity.
                Assert.Contains(path, ex.Message);
                if (occupant == Occupant.RegularFile) Assert.Equal("keep me", File.ReadAllText(path));
                Assert.True(Path.Exists(path));
                Assert.Null(HostBridge.currentActivity);
            }
        }
        finally
        {
            // The listener is closed before its folder is deleted; it is null for the other
            // occupants.
            live?.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_socket_file_is_owner_only_and_removed_at_exit()
    {
        // Not a using declaration, because the checks come between the host's end and the removal
        // of the rig's folder, which would delete the socket file anyway. The rig disposes the
        // host again at the end, so DesktopHost.Dispose has to accept a second call.
        var rig = new HostRig();
        try
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(rig.SocketPath));
        }
        finally
        {
            rig.Host.Dispose();
        }
        Assert.False(Path.Exists(rig.SocketPath));
        Assert.Null(HostBridge.currentActivity);
        rig.Dispose();
    }
}
