/*
 * Plays generated host lines and camera frames to a real scene and to a GameModel side by side,
 * and records where the two differ. HostFuzzer's constructor builds world, host and link and steps
 * one frame. Run then mixes LineBatch and FrameBatch, which feed the model, queue the replies owed
 * in _expect and send the bytes. Sync closes a batch with a query, steps frames until the queue is
 * answered in order, then compares logs and manager fields. Differences go through Finding into
 * the FuzzReport, while a watchdog thread ends the process if a frame step hangs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using SkyTurret.Desktop.Host;
using SkyTurret.Engine;
using SkyTurret.Game;
using SkyTurret.Game.Host;
using SkyTurret.Game.Player;
using SkyTurret.Game.Scene;
using SkyTurret.Game.Support;
using static SkyTurret.Game.GameManage;

namespace SkyTurret.Fuzz;

/// <summary>How a host fuzz run is set up.</summary>
internal sealed record HostFuzzSettings
{
    /// <summary>
    /// Counts generated lines, not the query that Sync adds to a batch or the announcements of a
    /// frame batch. Zero gives a run of frames alone.
    /// </summary>
    public long Lines { get; init; } = 1_000_000;
    /// <summary>
    /// Counts frame batches; a few of them switch the background or announce an oversize frame
    /// instead of sending a picture.
    /// </summary>
    public int Frames { get; init; } = 10_000;
    public int Seed { get; init; } = 1;
    /// <summary>Over the Unix socket (with frames over the size limit) instead of standard input and output.</summary>
    public bool Socket { get; init; }
    /// <summary>With <see cref="Socket"/>: the connection is the host's named pipe instead of the socket.</summary>
    public bool Pipe { get; init; }
    /// <summary>The scene in host mode (the host's aim and fire drive the turret) rather than debug mode.</summary>
    public bool HostMode { get; init; } = true;
    /// <summary>
    /// Must be above zero, because Run takes this many lines off the remainder per batch and would
    /// otherwise not come to an end.
    /// </summary>
    public int BatchLines { get; init; } = 400;
    /// <summary>One batch in this many ends with a scene reload.</summary>
    public int ReloadEvery { get; init; } = 12;
    /// <summary>Longest a frame step may take before the run counts as hung.</summary>
    public TimeSpan StepLimit { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Longest the game may take to answer a batch.</summary>
    public TimeSpan ReplyLimit { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>
    /// The finding that reaches this count is still recorded and written to Progress before the
    /// abort is thrown.
    /// </summary>
    public int MaxFindings { get; init; } = 25;
    /// <summary>Lines near or over the length limit, per thousand.</summary>
    public int LongLinesPerMille { get; init; } = 2;
    /// <summary>Over the socket, one frame batch in this many announces a frame over the size limit.</summary>
    public int OversizeEvery { get; init; } = 150;
    /// <summary>Extra JPEGs to damage (the engine's test pictures, when found).</summary>
    public IReadOnlyList<byte[]> ExtraJpegs { get; init; } = [];
    /// <summary>Progress lines (null: none).</summary>
    public TextWriter? Progress { get; init; }
}

/// <summary>Figures and findings of a run.</summary>
internal sealed class FuzzReport
{
    /// <summary>
    /// Bytes counts what passes through HostFuzzer.Send, queries and frame contents included, but
    /// not the oversize announcements, which go straight to the link. Queries holds generated query
    /// lines as well as those sent by Sync.
    /// </summary>
    public long Lines, Bytes, LongLines, BadUtf8Lines, UnknownLines, CommandLines, EmptyLines, Queries;
    /// <summary>
    /// FramesLoaded and FramesRefused need not add up to Frames: a background switch, an oversize
    /// frame or a readByte word that the model ignores counts in neither.
    /// </summary>
    public int Frames, FramesLoaded, FramesRefused, Reloads, Reconnects, OversizeFrames, Batches, StateReports, FrameSteps;
    public long MaxObjects;
    public TimeSpan MaxStep, Elapsed;
    public readonly List<string> Findings = new();
    /// <summary>
    /// Keyed by the first word of the generated frame's What, a space and its readByte word.
    /// </summary>
    public readonly Dictionary<string, int> FrameKinds = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds another run's figures to this one and leaves the other unchanged. Counters and Elapsed
    /// are summed, so runs of 10 s and 20 s give 30 s even if they ran at the same time, while
    /// MaxObjects and MaxStep keep the larger value.
    /// </summary>
    public void Merge(FuzzReport o)
    {
        Lines += o.Lines; Bytes += o.Bytes; LongLines += o.LongLines; BadUtf8Lines += o.BadUtf8Lines; UnknownLines += o.UnknownLines;
        CommandLines += o.CommandLines; EmptyLines += o.EmptyLines; Queries += o.Queries; Frames += o.Frames; FramesLoaded += o.FramesLoaded;
        FramesRefused += o.FramesRefused; Reloads += o.Reloads; Reconnects += o.Reconnects; OversizeFrames += o.OversizeFrames;
        Batches += o.Batches; StateReports += o.StateReports; FrameSteps += o.FrameSteps;
        MaxObjects = Math.Max(MaxObjects, o.MaxObjects);
        if (o.MaxStep > MaxStep) MaxStep = o.MaxStep;
        Elapsed += o.Elapsed;
        Findings.AddRange(o.Findings);
        foreach (var (k, v) in o.FrameKinds) FrameKinds[k] = FrameKinds.GetValueOrDefault(k) + v;
    }
}

/// <summary>The run stops: too many findings, or the game stopped answering.</summary>
internal sealed class FuzzAbortException(string message) : Exception(message);

/// <summary>
/// Drives the real scene through the desktop host with fuzzed host lines and camera frames, over
/// standard input and output (in-memory pipes) or the Unix socket, and checks after every batch that
/// the replies, the state reports, the log lines and the game manager's fields are what the lines
/// sent should have made of them.
/// </summary>
internal sealed class HostFuzzer : IDisposable
{
    /// <summary>
    /// Game time handed to the world per step. It does not depend on the wall clock, so frames can
    /// run as fast as the loop calls them.
    /// </summary>
    private const double FrameTime = 1.0 / 60.0;
    /// <summary>
    /// Stored in GlobalManage before the scene is built and compared in CheckManager, to show that
    /// no host input has changed the statics.
    /// </summary>
    private const string Sentinel = "fuzz sentinel";

    /// <summary>
    /// Receives the world's log and keeps the lines that the run judges, until CheckLogs compares
    /// and clears them.
    /// </summary>
    private sealed class LogWatch : ILogSink
    {
        public readonly List<string> Lines = new();
        public readonly List<string> Failures = new();

        public void Write(string line)
        {
            // These prefixes must cover the lines that GameModel adds to its Logs. A line the
            // model predicts but this test drops would be reported as missing, while a line
            // matching neither test is ignored.
            if (line.StartsWith("isRun", StringComparison.Ordinal) || line.StartsWith("只执行一次", StringComparison.Ordinal)
                || line.StartsWith("receive volume effect value is:", StringComparison.Ordinal) || line.StartsWith("screen orientation is now", StringComparison.Ordinal))
                Lines.Add(line);
            else if (line.Contains(" step failed: ", StringComparison.Ordinal) || line.StartsWith("message reply failed", StringComparison.Ordinal))
                Failures.Add(line);
        }
    }

    /// <summary>
    /// One reply owed by the game. With State false, Line must match exactly; with State true, Line
    /// is null and a JSON report is due, whose values are compared with the snapshot fields if
    /// Checkable is set.
    /// </summary>
    private readonly record struct Expect(string? Line, bool State, bool Checkable, GameState State0, int Fire, float Volume, int Background);

    private readonly HostFuzzSettings _s;
    private readonly Random _rng;
    private readonly LineGenerator _lines;
    private readonly FrameGenerator _frames;
    private readonly LogWatch _log = new();
    private readonly World _world;
    private readonly DesktopHost _host;
    private readonly string? _dir;
    /// <summary>
    /// Not readonly, because OversizeFrame replaces it after the host has closed the connection.
    /// </summary>
    private HostLink _link;
    private readonly GameModel _m = new();
    private readonly FuzzReport _r = new();
    /// <summary>
    /// Replies owed, in the order in which their lines were sent. Sync matches by position and
    /// empties the list.
    /// </summary>
    private readonly List<Expect> _expect = new();
    private float _initialVolume;
    /// <summary>
    /// Whether the background image had no texture at load, which is what CheckManager expects
    /// while the model's Shown is -1.
    /// </summary>
    private bool _initialTextureNull;
    private float _gyroRange;
    /// <summary>
    /// Game time of the latest state report. It is kept across reloads, so time may not start again
    /// with a new scene.
    /// </summary>
    private double _lastTime;
    /// <summary>
    /// Counted wherever a line is taken from the link, since StartUI can arrive between replies.
    /// CheckEnd compares the total with the number of scene loads.
    /// </summary>
    private int _startUIs;
    private long _batchIndex;
    /// <summary>
    /// Put in front of the findings and named by the watchdog, so it has to be set before the batch
    /// is sent.
    /// </summary>
    private string _batchWhat = "";
    private long _stepStarted; // Stopwatch ticks; 0 between steps
    private volatile bool _done;

    /// <summary>
    /// The order matters: the JPEG loader and the sentinel are in place before the scene is
    /// created, the watchdog runs before the first step so that a hang there is caught too, and
    /// CaptureLoad reads the manager after that step.
    /// </summary>
    public HostFuzzer(HostFuzzSettings settings)
    {
        _s = settings;
        _rng = new Random(settings.Seed);
        // Lines and frames draw from generators of their own, so a change in how one draws does
        // not shift the other. Seed 1 gives them the seeds 32 and 33, while the batch choices use
        // seed 1 itself.
        _lines = new LineGenerator(new Random(settings.Seed * 31 + 1), settings.LongLinesPerMille);
        _frames = new FrameGenerator(new Random(settings.Seed * 31 + 2), settings.ExtraJpegs);
        GameManage.JpegLoader = static (tex, bytes) => (TextureImage.LoadImage(tex, bytes, out var error), error);
        GlobalManage.setData(Sentinel);
        _gyroRange = GlobalManage.g_PlayerRangeGyroscope;
        _world = GameHost.CreateWorld(settings.Seed, new GameSceneOptions { HostMode = settings.HostMode }, _log);
        var state = new EngineGameStateSource(ReadGameFields);
        if (settings.Socket)
        {
            // The name is "skyfuzz-" and eight hex digits, so runs side by side do not meet. The
            // prefix is eight characters long, which is why the pipe name below takes the part
            // from index 8.
            _dir = Path.Combine(Path.GetTempPath(), "skyfuzz-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(_dir);
            _host = new DesktopHost(_world, settings.Pipe
                ? new HostOptions { PipeName = "skyfuzz-" + Path.GetFileName(_dir)[8..] }
                : new HostOptions { SocketPath = Path.Combine(_dir, "fuzz.sock") }, state);
            _link = ConnectSocket();
        }
        else
        {
            // Here the link comes before the host, which needs its Stdio end; over a socket the
            // host must exist first so that there is something to connect to.
            var pipe = new PipeLink();
            _link = pipe;
            _host = new DesktopHost(_world, new HostOptions { UseStandardIO = true }, state, pipe.Stdio);
        }
        new Thread(Watchdog) { IsBackground = true, Name = "fuzz watchdog" }.Start();
        Step();
        CaptureLoad();
    }

    public FuzzReport Report => _r;

    /// <summary>
    /// Supplies the host with game values for a state report. It gives null when there is no
    /// manager or its scene object has been removed, and leaves the player's values null when no
    /// PlayerControl is found.
    /// </summary>
    private static HostGameFields? ReadGameFields(World w)
    {
        var m = GameManage.Instance;
        if (m is null || m.SceneObject.IsRemoved) return null;
        var p = GameManage.playercontrolobject?.FindComponent<PlayerControl>();
        return new HostGameFields
        {
            GameState = m.getGameState().ToString(),
            Score = m.score,
            Life = p?.getPlayerLife(),
            LifeMax = p?.m_life,
            Missiles = p?.countZZ_now,
            Bombs = p?.countBomb_now,
            Background = m.P_Background,
            FireState = m.P_FireState,
            Volume = m.P_Volume,
        };
    }

    /// <summary>
    /// Opens a client link and returns once the host counts it as connected. No frames are stepped
    /// meanwhile, so the host has to accept clients outside the frame step; after 10 s the run is
    /// aborted.
    /// </summary>
    private HostLink ConnectSocket()
    {
        HostLink link = _s.Pipe ? new NamedPipeLink(_host.Options.PipeName!) : new SocketLink(_host.SocketPath!);
        var sw = Stopwatch.StartNew();
        while (!_host.ClientConnected)
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(10)) throw new FuzzAbortException("the socket client was never taken");
            Thread.Sleep(1);
        }
        return link;
    }

    // ----- the run -----

    /// <summary>Runs the lines and frames of the settings, interleaved; returns the report.</summary>
    public FuzzReport Run()
    {
        // Elapsed covers the batches and the final checks, but not the scene load done in the
        // constructor.
        var total = Stopwatch.StartNew();
        long linesLeft = _s.Lines;
        int framesLeft = _s.Frames;
        long nextProgress = 0;
        try
        {
            while (linesLeft > 0 || framesLeft > 0)
            {
                // Spread frames among line batches in proportion to what is left of each.
                double lineBatches = Math.Ceiling(linesLeft / (double)_s.BatchLines);
                // With the defaults, 1,000,000 lines make 2,500 batches, so the first draw picks a
                // frame with a chance of 10,000 / 12,500 = 0.8. When one kind runs out the other
                // is forced, so both counts reach zero.
                bool frame = framesLeft > 0 && (linesLeft == 0 || _rng.NextDouble() < framesLeft / (framesLeft + lineBatches));
                if (frame)
                {
                    FrameBatch();
                    framesLeft--;
                }
                else
                {
                    // The last line batch may be smaller than the others.
                    int n = (int)Math.Min(linesLeft, _s.BatchLines);
                    LineBatch(n);
                    linesLeft -= n;
                }
                if (_s.Progress is not null && total.ElapsedMilliseconds >= nextProgress)
                {
                    _s.Progress.WriteLine($"  {_r.Lines:N0} lines, {_r.Frames:N0} frames, {_r.Reloads} reloads, {_r.Findings.Count} findings, {total.Elapsed.TotalSeconds:0}s");
                    nextProgress = total.ElapsedMilliseconds + 10_000;
                }
            }
            // One more query settles what is still open before CheckEnd treats further replies as
            // unexpected.
            Sync(checkable: true);
            CheckEnd();
        }
        catch (FuzzAbortException ex)
        {
            Finding("run stopped: " + ex.Message);
        }
        _r.Elapsed = total.Elapsed;
        return _r;
    }

    /// <summary>
    /// Builds the bytes of a batch and takes the model through the same lines in the same order,
    /// then sends everything at once. The game may spread the lines over several frames, so only
    /// the state after the whole batch is compared with the manager.
    /// </summary>
    private void LineBatch(int count)
    {
        _batchIndex++;
        _r.Batches++;
        var buf = new MemoryStream();
        bool reload = _rng.Next(_s.ReloadEvery) == 0;
        int loads = 0, toggles = 0;
        var kinds = new HashSet<FrameKind>();
        for (int i = 0; i < count; i++)
        {
            // The reload goes last because it throws away the manager: a command after it would
            // have to be modelled against the new scene.
            byte[] line = reload && i == count - 1 ? "P_ReloadScene"u8.ToArray() : _lines.Next();
            bool crlf = _rng.Next(8) == 0;
            buf.Write(line);
            if (crlf) buf.WriteByte((byte)'\r');
            buf.WriteByte((byte)'\n');
            // The classifier gets the carriage return too, since it has to judge the line as the
            // host receives it, up to the newline.
            var raw = crlf ? [.. line, (byte)'\r'] : line;
            Expected(Reference.Classify(raw), ref loads, ref toggles, kinds);
        }
        _r.Lines += count;
        _batchWhat = $"line batch {_batchIndex} ({count} lines{(reload ? ", reload" : "")})";
        // Which texture is shown after background switches or loads of several kinds depends on how the
        // lines fall into frames; the texture contents and the orientation flags do not.
        bool ambiguous = toggles > 0 || kinds.Count > 1;
        Send(buf.ToArray());
        if (reload)
        {
            _r.Reloads++;
            // The query sent after the reload is owed a report, but its values and the manager are
            // not compared here. CheckReload does that after one more frame, against the state at
            // launch.
            Sync(checkable: false);
            Step();
            _m.FrameStep();
            CheckReload();
        }
        else Sync(checkable: true, ambiguous: ambiguous);
    }

    /// <summary>
    /// Turns one classified line into replies owed and counts. Commands pass through the model,
    /// which also notes the log lines due; a command without a reply, such as readByte, is judged
    /// by those logs and by the manager's fields.
    /// </summary>
    private void Expected(ExpectedLine e, ref int loads, ref int toggles, HashSet<FrameKind> kinds)
    {
        switch (e.Kind)
        {
            case LineKind.Empty:
                _r.EmptyLines++;
                break;
            case LineKind.TooLong:
                _r.LongLines++;
                ExpectLine("error " + e.Error);
                break;
            case LineKind.BadUtf8:
                _r.BadUtf8Lines++;
                ExpectLine("error " + e.Error);
                break;
            case LineKind.Error:
                _r.UnknownLines++;
                ExpectLine("error " + e.Error);
                break;
            case LineKind.Query:
                _r.Queries++;
                // Takes the model's values now, not at the end of the batch: for "P_Fire 1",
                // "query", "P_Fire 0" the report must say 1 although the model ends at 0.
                ExpectState(true);
                break;
            case LineKind.Command:
                _r.CommandLines++;
                var reply = _m.Apply(e.Operation!, e.Argument, out var loaded, out bool toggled);
                if (reply is not null) ExpectLine(reply);
                // A set is enough, because the result depends on the order of frames only when
                // different kinds were loaded in one batch.
                if (loaded is { } k) { loads++; kinds.Add(k); }
                if (toggled) toggles++;
                break;
            default:
                // A frame line would make the host read the bytes after it as picture data and put
                // the rest of the batch out of step.
                throw new InvalidOperationException("the line generator made a frame line");
        }
    }

    /// <summary>
    /// Sends a single frame with its announcement, or now and then a background switch or an
    /// oversize frame, and lets Sync check the outcome.
    /// </summary>
    private void FrameBatch()
    {
        _batchIndex++;
        _r.Batches++;
        _r.Frames++;
        if (_rng.Next(25) == 0)
        {
            // A background switch on its own, so that the frame step after it decides what is shown.
            string word = _rng.Next(2) == 0 ? "skybox" : "preview";
            _batchWhat = $"frame batch {_batchIndex} (P_ChangeBackground {word})";
            // Applied to the model before sending. This command has a reply for any argument,
            // hence the null-forgiving operator.
            ExpectLine(_m.Apply("P_ChangeBackground", word, out _, out _)!);
            Send(Encoding.UTF8.GetBytes("P_ChangeBackground " + word + "\n"));
            Sync(checkable: true);
            return;
        }
        // Left out over standard input and output, because the case ends the connection and needs
        // a new one.
        if (_s.Socket && _rng.Next(_s.OversizeEvery) == 0)
        {
            OversizeFrame();
            return;
        }
        var f = _frames.Next();
        _r.FrameKinds[f.What.Split(' ')[0] + " " + f.Word] = _r.FrameKinds.GetValueOrDefault(f.What.Split(' ')[0] + " " + f.Word) + 1;
        _batchWhat = $"frame batch {_batchIndex} ({f.What}, {f.Bytes.Length} bytes, readByte {f.Word})";
        var buf = new MemoryStream(f.Bytes.Length + 64);
        bool stage = _rng.Next(12) != 0; // now and then the previous frame is announced again
        // Without staging, the model keeps its earlier Staged bytes, so the readByte below is
        // expected to load the previous frame, or to be refused if there was none.
        if (stage)
        {
            // The header gives the exact byte count and the raw bytes follow with no newline after
            // them; a wrong count would turn picture data into lines.
            buf.Write(Encoding.ASCII.GetBytes($"frame {f.Bytes.Length}\n"));
            buf.Write(f.Bytes);
            _m.Staged = f.Bytes;
        }
        int announcements = _rng.Next(5) == 0 ? 2 : 1;
        int before = _m.Logs.Count;
        bool loadedAny = false;
        for (int i = 0; i < announcements; i++)
        {
            // A second announcement repeats the word or uses "bmp0" to "bmp2", which the model
            // answers with no load and no log line. At most one kind is loaded that way, so the
            // texture shown stays predictable.
            string? word = i == 0 ? f.Word : _rng.Next(2) == 0 ? f.Word : "bmp" + _rng.Next(3);
            bool noArg = i == 0 && _rng.Next(60) == 0;
            buf.Write(Encoding.UTF8.GetBytes(noArg ? "readByte\n" : $"readByte {word}\n"));
            // The return value can be dropped, as the model owes no reply for readByte.
            _m.Apply("readByte", noArg ? null : word, out var loaded, out _);
            loadedAny |= loaded is not null;
        }
        // Counted once per batch, even with two announcements. A refusal is recognised by the log
        // line the model added without loading anything.
        if (loadedAny) _r.FramesLoaded++;
        else if (_m.Logs.Count > before) _r.FramesRefused++;
        Send(buf.ToArray());
        Sync(checkable: true);
    }

    /// <summary>A frame announced over the limit: an error, then the connection is closed; the fuzzer connects again.</summary>
    private void OversizeFrame()
    {
        _r.OversizeFrames++;
        // Sizes from one byte over the limit to about 1 MiB over it, then a number too large for
        // 32 bits, then 13 to 40 digits.
        string n = _rng.Next(4) switch
        {
            0 => (Reference.MaxFrameBytes + 1).ToString(CultureInfo.InvariantCulture),
            1 => (Reference.MaxFrameBytes + 1 + _rng.Next(1, 1 << 20)).ToString(CultureInfo.InvariantCulture),
            2 => "999999999999",
            _ => "1" + new string('0', _rng.Next(12, 40)), // longer than any count that can be read
        };
        _batchWhat = $"frame batch {_batchIndex} (frame {n}, over the limit)";
        var tail = new byte[_rng.Next(0, 4096)];
        _rng.NextBytes(tail);
        // The announcement and a little of the frame; the rest is never sent.
        _link.Send(Encoding.ASCII.GetBytes($"frame {n}\n"));
        // Sent straight through the link and the result ignored, because the host may already have
        // closed the connection, which HostFuzzer.Send would treat as fatal.
        _link.Send(tail);
        var sw = Stopwatch.StartNew();
        string? got = null;
        while (true)
        {
            Step();
            _m.FrameStep();
            var line = _link.TryTake();
            if (line == "StartUI") { _startUIs++; continue; }
            // Keeps the first line other than StartUI, which has to be the error; later ones are
            // taken and dropped.
            if (line is not null) got ??= line;
            // The end counts once no line is waiting, so an error sent just before the close is
            // still read.
            if (_link.Ended && line is null) break;
            if (sw.Elapsed > _s.ReplyLimit) throw new FuzzAbortException($"{_batchWhat}: the connection was not closed");
        }
        string want = $"error frame too large (limit {Reference.MaxFrameBytes} bytes)";
        if (got != want) Finding($"{_batchWhat}: got {Show(got)}, expected {Show(want)} and the end of the connection");
        _link.Dispose();
        var sw2 = Stopwatch.StartNew();
        // ConnectSocket waits for ClientConnected, so the old client must be gone first, or it
        // would be taken for the new one.
        while (_host.ClientConnected)
        {
            Step();
            _m.FrameStep();
            if (sw2.Elapsed > TimeSpan.FromSeconds(10)) throw new FuzzAbortException("the closed client still counts as connected");
        }
        _link = ConnectSocket();
        _r.Reconnects++;
        // A new sender has staged nothing: "getByte" falls back to the latest frame staged, which the model keeps.
        Sync(checkable: true);
    }

    // ----- sending and answering -----

    private void ExpectLine(string line) => _expect.Add(new Expect(line, false, false, default, 0, 0, 0));

    /// <summary>
    /// Copies the model's current values, so later commands in the batch do not change what this
    /// report is compared with.
    /// </summary>
    private void ExpectState(bool checkable) =>
        _expect.Add(new Expect(null, true, checkable, _m.State, _m.Fire, _m.Volume, _m.Background));

    /// <summary>
    /// Failure ends the run: apart from the oversize case, nothing sent here should make the game
    /// close the connection.
    /// </summary>
    private void Send(byte[] bytes)
    {
        _r.Bytes += bytes.Length;
        if (!_link.Send(bytes)) throw new FuzzAbortException($"{_batchWhat}: the game closed the connection");
    }

    /// <summary>Sends "query", steps frames until every reply owed has come, checks them, then checks the manager.</summary>
    private void Sync(bool checkable, bool ambiguous = false)
    {
        // The query acts as a fence. Replies come in order, so once its report has arrived, all
        // the replies owed before it have too.
        ExpectState(checkable);
        _r.Queries++;
        Send("query\n"u8.ToArray());
        int next = 0;
        var sw = Stopwatch.StartNew();
        bool stepped = false;
        while (next < _expect.Count)
        {
            // Replies come from other threads: wait a little for one before stepping another frame.
            var line = _link.TryTake(stepped ? 2 : 0);
            if (line is null)
            {
                if (_link.Ended) throw new FuzzAbortException($"{_batchWhat}: the connection ended with {_expect.Count - next} replies owed");
                // A missing reply ends here as well: the later ones move up one place, the queue
                // does not empty and the time runs out.
                if (sw.Elapsed > _s.ReplyLimit) throw new FuzzAbortException($"{_batchWhat}: no answer within {_s.ReplyLimit.TotalSeconds:0} s ({_expect.Count - next} replies owed)");
                Step();
                stepped = true;
                continue;
            }
            if (line == "StartUI") { _startUIs++; continue; }
            // Matching is by position, so one extra or missing reply can also produce findings for
            // the replies after it.
            CheckReply(_expect[next], line);
            next++;
        }
        _expect.Clear();
        // If the replies came without a step, one is still made, so that frames marked ready are
        // shown before the comparison.
        if (!stepped) Step();
        // Once is enough however many steps were made: the model already holds the whole batch,
        // and a second call would find no ready flag to act on or leave the flags alone again
        // under the sky box.
        _m.FrameStep();
        CheckLogs();
        if (checkable) CheckManager(ambiguous);
    }

    /// <summary>
    /// Compares one line with the reply owed. A plain reply must be equal; a state report is
    /// checked for its form, and for its values when they are checkable.
    /// </summary>
    private void CheckReply(Expect e, string line)
    {
        if (!e.State)
        {
            if (line != e.Line) Finding($"{_batchWhat}: got {Show(line)}, expected {Show(e.Line)}");
            return;
        }
        if (!line.StartsWith("state ", StringComparison.Ordinal))
        {
            Finding($"{_batchWhat}: got {Show(line)}, expected a state report");
            return;
        }
        _r.StateReports++;
        // Missing properties, wrong types and numbers out of range throw in the JSON calls and
        // become one finding below. The filter lets FuzzAbortException through, so reaching the
        // limit of findings inside this block still stops the run.
        try
        {
            // Skips the six characters of "state ".
            using var doc = JsonDocument.Parse(line.AsMemory(6));
            var j = doc.RootElement;
            string gs = j.GetProperty("gamestate").GetString() ?? "";
            if (!Enum.TryParse<GameState>(gs, out var state)) Finding($"{_batchWhat}: state report with gamestate {Show(gs)}");
            // The values are dropped: the call throws if a property is missing or not a whole
            // number, and that is the check.
            foreach (var name in new[] { "score", "life", "lifeMax", "missiles", "bombs", "enemies", "background", "fireState", "pickups", "objects" })
                j.GetProperty(name).GetInt32();
            j.GetProperty("timeScale").GetSingle();
            if (j.GetProperty("weapon").ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) Finding($"{_batchWhat}: weapon is not a text");
            double time = j.GetProperty("time").GetDouble();
            if (time < _lastTime) Finding($"{_batchWhat}: game time went back from {_lastTime} to {time}");
            _lastTime = time;
            int objects = j.GetProperty("objects").GetInt32();
            _r.MaxObjects = Math.Max(_r.MaxObjects, objects);
            // The form, the time and the object count are checked for all reports; the values
            // below need a snapshot that the report can be held to.
            if (!e.Checkable) return;
            int life = j.GetProperty("life").GetInt32();
            // The game may end by itself when the player has no life left. With GAMEPLAY expected,
            // GAMEEND at life 0 is accepted, but at life 3 it is a finding.
            bool ended = state == GameState.GAMEEND && life <= 0;
            if (state != e.State0 && !ended) Finding($"{_batchWhat}: gamestate {state}, expected {e.State0}");
            int fire = j.GetProperty("fireState").GetInt32();
            // In host mode the game may put a fire state of 1 back to 0 by itself; other
            // differences are findings.
            if (fire != e.Fire && !(e.Fire == 1 && fire == 0 && _s.HostMode)) Finding($"{_batchWhat}: fireState {fire}, expected {e.Fire}");
            float vol = j.GetProperty("volume").GetSingle();
            if (!SameFloat(vol, e.Volume)) Finding($"{_batchWhat}: volume {vol.ToString("R", CultureInfo.InvariantCulture)}, expected {e.Volume.ToString("R", CultureInfo.InvariantCulture)}");
            int bg = j.GetProperty("background").GetInt32();
            if (bg != e.Background) Finding($"{_batchWhat}: background {bg}, expected {e.Background}");
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Finding($"{_batchWhat}: state report is not the JSON expected ({ex.Message}): {Show(line)}");
        }
    }

    /// <summary>
    /// Compares the log lines due with those seen since the last call, in order, then empties both
    /// lists so the next batch starts level.
    /// </summary>
    private void CheckLogs()
    {
        var want = _m.Logs;
        var got = _log.Lines;
        // The longer list sets the count, so a missing line and a surplus line both show up as a
        // null on one side.
        int n = Math.Max(want.Count, got.Count);
        for (int i = 0; i < n; i++)
        {
            string? w = i < want.Count ? want[i] : null, g = i < got.Count ? got[i] : null;
            // For "isRunJpg Message *" the line must begin with the 17 characters before the star
            // and be longer than that, so a message without any text fails.
            bool ok = w is not null && g is not null && (w.EndsWith('*') ? g.StartsWith(w[..^1], StringComparison.Ordinal) && g.Length > w.Length - 1 : g == w);
            if (!ok)
            {
                Finding($"{_batchWhat}: log line {i}: got {Show(g)}, expected {Show(w)}");
                // Stops at the first difference, since one missing line would make the rest look
                // wrong as well.
                break;
            }
        }
        want.Clear();
        got.Clear();
        foreach (var f in _log.Failures) Finding($"{_batchWhat}: failure logged: {f}");
        _log.Failures.Clear();
    }

    /// <summary>The manager's fields against the model; the model takes what the game may change by itself.</summary>
    private void CheckManager(bool ambiguous)
    {
        var g = GameManage.Instance;
        var p = GameManage.playercontrolobject.FindComponent<PlayerControl>()!;
        var gs = g.getGameState();
        if (gs != _m.State)
        {
            // Same allowance as in CheckReply. The model takes over the new state, so later
            // reports are expected to say GAMEEND until a command changes it.
            if (gs == GameState.GAMEEND && p.getPlayerLife() <= 0) _m.State = gs;
            else Mismatch("gamestate", gs, _m.State, () => _m.State = gs);
        }
        if (g.P_FireState != _m.Fire)
        {
            // The model follows the drop to 0; otherwise later batches would go on expecting 1.
            if (_m.Fire == 1 && g.P_FireState == 0 && _s.HostMode) _m.Fire = 0;
            else Mismatch("P_FireState", g.P_FireState, _m.Fire, () => _m.Fire = g.P_FireState);
        }
        if (!SameFloat(g.P_RotX, _m.RotX)) Mismatch("P_RotX", g.P_RotX, _m.RotX, () => _m.RotX = g.P_RotX);
        if (!SameFloat(g.P_RotY, _m.RotY)) Mismatch("P_RotY", g.P_RotY, _m.RotY, () => _m.RotY = g.P_RotY);
        if (g.P_PlayerLogic != _m.Logic) Mismatch("P_PlayerLogic", g.P_PlayerLogic, _m.Logic, () => _m.Logic = g.P_PlayerLogic);
        if (!SameFloat(g.P_Volume, _m.Volume)) Mismatch("P_Volume", g.P_Volume, _m.Volume, () => _m.Volume = g.P_Volume);
        if (g.P_Background != _m.Background) Mismatch("P_Background", g.P_Background, _m.Background, () => _m.Background = g.P_Background);
        if (_world.Screen.Orientation != _m.Orientation) Mismatch("screen orientation", _world.Screen.Orientation, _m.Orientation, () => _m.Orientation = _world.Screen.Orientation);
        if (!float.IsFinite(g.P_RotX) || !float.IsFinite(g.P_RotY) || !float.IsFinite(g.P_Volume)) Finding($"{_batchWhat}: a host value is not finite");
        // Listed in the order of FrameKind, so that the index fits the model's Armed array.
        bool[] armed = [g.isVectorJpg, g.isVector480, g.isVector576, g.isVector720];
        for (int i = 0; i < 4; i++)
            if (armed[i] != _m.Armed[i]) Mismatch($"orientation flag {(FrameKind)i}", armed[i], _m.Armed[i], () => Array.Copy(armed, _m.Armed, 4));
        CheckTexture("tex480", g.tex480, _m.T480);
        CheckTexture("tex576", g.tex576, _m.T576);
        CheckTexture("tex720", g.tex720, _m.T720);
        var image = _world.FindIncludingInactive("ui_image")!;
        // The model's rotation is null until a frame kind first turns the image after a load, and
        // the scene's own rotation is not judged before that.
        if (_m.ImageRotation is { } q && !SameRotation(image.Transform.Rotation, q))
            Mismatch("ui_image rotation", image.Transform.Rotation, q, () => _m.ImageRotation = image.Transform.Rotation);
        bool[] ready = [g.isRunJpg, g.isRun480, g.isRun576, g.isRun720];
        var shownTex = image.FindComponent<UITextureImage>()!.Texture;
        // Here the outcome depends on which lines shared a frame, so flags, preview and shown
        // texture are taken over from the game. The comparisons below then pass, and the next
        // batch starts from a known state.
        if (ambiguous)
        {
            Array.Copy(ready, _m.Ready, 4);
            _m.Preview = g.isPreview;
            // JPG and BMP480 frames share tex480, so the picture cannot tell them apart. B480
            // stands for both, and the lookup of the expected texture treats 0 and 1 alike.
            _m.Shown = ReferenceEquals(shownTex, g.tex480) ? (int)FrameKind.B480 : ReferenceEquals(shownTex, g.tex576) ? 2 : ReferenceEquals(shownTex, g.tex720) ? 3 : -1;
        }
        for (int i = 0; i < 4; i++)
            if (ready[i] != _m.Ready[i]) Mismatch($"ready flag {(FrameKind)i}", ready[i], _m.Ready[i], () => Array.Copy(ready, _m.Ready, 4));
        if (g.isPreview != _m.Preview) Mismatch("isPreview", g.isPreview, _m.Preview, () => _m.Preview = g.isPreview);
        var wantTex = _m.Shown switch { -1 => null, 0 or 1 => g.tex480, 2 => g.tex576, _ => g.tex720 };
        // With -1 the image must be empty or filled as it was at load, and must not show one of
        // the three frame textures. Otherwise it has to be the very same texture object, not one
        // with equal pixels.
        if (_m.Shown == -1 ? (shownTex is null) != _initialTextureNull || ReferenceEquals(shownTex, g.tex480) || ReferenceEquals(shownTex, g.tex576) || ReferenceEquals(shownTex, g.tex720)
                           : !ReferenceEquals(shownTex, wantTex))
            Finding($"{_batchWhat}: the background shows {shownTex?.Name ?? "nothing"}, expected {wantTex?.Name ?? "what the scene placed"}");
        bool sky = _world.FindIncludingInactive("Camera_sky")!.ActiveFlag, app = _world.FindIncludingInactive("Camera_app")!.ActiveFlag, bg = _world.FindIncludingInactive("ui_Camera")!.ActiveFlag;
        if (_m.Background == 1 && !(sky && !app && !bg)) Finding($"{_batchWhat}: sky box chosen but cameras sky={sky} app={app} feed={bg}");
        // With background 0 the cameras are checked only after a frame has been shown, which is
        // when the model sets Preview.
        if (_m.Background == 0 && _m.Preview && !(!sky && app && bg)) Finding($"{_batchWhat}: camera feed shown but cameras sky={sky} app={app} feed={bg}");
        if (GlobalManage.getData() != Sentinel || GlobalManage.g_PlayerRangeGyroscope != _gyroRange) Finding($"{_batchWhat}: GlobalManage's statics changed");
    }

    /// <summary>
    /// Compares size and pixels, and after a difference makes the model equal to the game, so that
    /// one fault is not reported again for each batch that follows.
    /// </summary>
    private void CheckTexture(string name, Texture? t, TextureModel want)
    {
        if (t is null)
        {
            Finding($"{_batchWhat}: {name} is missing");
            return;
        }
        if (t.Width != want.Width || t.Height != want.Height || !t.Data.AsSpan().SequenceEqual(want.Data))
        {
            Finding($"{_batchWhat}: {name} is {t.Width}x{t.Height}{(t.Width == want.Width && t.Height == want.Height ? " with other pixels" : "")}, expected {want.Width}x{want.Height}");
            // The existing model object is changed in place because the caller passes the one that
            // GameModel holds; a new object would be lost.
            var copy = TextureModel.Of(t);
            want.Width = copy.Width;
            want.Height = copy.Height;
            want.Data = copy.Data;
        }
    }

    /// <summary>
    /// Records the difference, then runs adopt to bring the model into line with the game, so later
    /// batches report new differences only.
    /// </summary>
    private void Mismatch<T>(string what, T got, T want, Action adopt)
    {
        Finding($"{_batchWhat}: {what} is {got}, expected {want}");
        adopt();
    }

    // ----- scene loads -----

    private GameManage? _manager;
    /// <summary>
    /// Number of sound controllers at launch; a reload must neither add nor remove any.
    /// </summary>
    private int _soundControllers;

    /// <summary>
    /// Takes the state after the first frame as the starting point for the model and for the checks
    /// after a reload. The three frame textures must exist by then.
    /// </summary>
    private void CaptureLoad()
    {
        var g = GameManage.Instance;
        _manager = g;
        _soundControllers = _world.FindAllComponents<AudioController>().Count;
        if (_soundControllers > 1) Finding($"launch: {_soundControllers} sound controllers");
        _initialVolume = g.P_Volume;
        _initialTextureNull = _world.FindIncludingInactive("ui_image")!.FindComponent<UITextureImage>()!.Texture is null;
        _m.Reset(_initialVolume, TextureModel.Of(g.tex480!), TextureModel.Of(g.tex576!), TextureModel.Of(g.tex720!));
    }

    /// <summary>After a reload: a new manager with its fields as at launch; what lives across loads stays.</summary>
    private void CheckReload()
    {
        // Expects LineBatch to have raised Reloads and stepped a frame already. The checks on the
        // new manager come before the model's Reset.
        var g = GameManage.Instance;
        if (ReferenceEquals(g, _manager)) Finding($"{_batchWhat}: P_ReloadScene left the same game manager");
        var sounds = _world.FindAllComponents<AudioController>().Count;
        if (sounds != _soundControllers) Finding($"{_batchWhat}: {sounds} sound controllers after a reload, {_soundControllers} at launch");
        // The launch counts as a load too, so three reloads must give a count of four.
        if (_world.SceneLoadCount != _r.Reloads + 1) Finding($"{_batchWhat}: {_world.SceneLoadCount} scene loads after {_r.Reloads} reloads");
        var o = _m.Orientation;
        _manager = g;
        if (!SameFloat(g.P_Volume, _initialVolume) || g.P_FireState != 0 || g.P_RotX != 0 || g.P_RotY != 0 || g.P_PlayerLogic != 0 || g.P_Background != 0 || g.getGameState() != GameState.GAMESTART)
            Finding($"{_batchWhat}: the new manager does not start as at launch (state {g.getGameState()}, fire {g.P_FireState}, volume {g.P_Volume}, background {g.P_Background})");
        // Uses the new manager's own textures as the starting content, so pictures loaded before
        // the reload are no longer expected.
        _m.Reset(_initialVolume, TextureModel.Of(g.tex480!), TextureModel.Of(g.tex576!), TextureModel.Of(g.tex720!));
        _m.Orientation = o;
        CheckManager(false);
        CheckLogs();
    }

    /// <summary>
    /// Gives StartUI lines that are still missing up to 5 s, then takes what is left on the link,
    /// where any other line is a reply nobody asked for.
    /// </summary>
    private void CheckEnd()
    {
        // Every load (the first and each reload) told the host once that the game runs.
        var sw = Stopwatch.StartNew();
        while (_startUIs < _world.SceneLoadCount && sw.Elapsed < TimeSpan.FromSeconds(5))
        {
            Step();
            if (_link.TryTake() is "StartUI") _startUIs++;
        }
        Step();
        // Lines are written by other threads, so late ones get a moment to arrive before the link
        // is emptied.
        Thread.Sleep(50);
        while (_link.TryTake() is { } line)
        {
            if (line == "StartUI") _startUIs++;
            else Finding($"end: an unexpected reply {Show(line)}");
        }
        // The socket client of a reconnect misses the StartUI of no load (reloads never fall between connections).
        if (_startUIs != _world.SceneLoadCount) Finding($"end: {_startUIs} StartUI lines for {_world.SceneLoadCount} scene loads");
    }

    // ----- frames and the watchdog -----

    private void Step()
    {
        // The start time is published before the host and the world run and cleared after them,
        // which lets the watchdog tell a long step from the time between steps.
        long t0 = Stopwatch.GetTimestamp();
        Volatile.Write(ref _stepStarted, t0);
        _host.BeforeFrame();
        _world.Step(FrameTime);
        Volatile.Write(ref _stepStarted, 0);
        var took = Stopwatch.GetElapsedTime(t0);
        if (took > _r.MaxStep) _r.MaxStep = took;
        _r.FrameSteps++;
    }

    /// <summary>
    /// Looks every 100 ms, so a hang is noticed slightly after StepLimit. Time spent waiting for
    /// replies is not measured here, as _stepStarted is 0 then; ReplyLimit covers it.
    /// </summary>
    private void Watchdog()
    {
        while (!_done)
        {
            Thread.Sleep(100);
            long started = Volatile.Read(ref _stepStarted);
            if (started != 0 && Stopwatch.GetElapsedTime(started) > _s.StepLimit)
            {
                Console.Error.WriteLine($"FINDING: hang: one frame step has taken over {_s.StepLimit.TotalSeconds:0} s in {_batchWhat} (seed {_s.Seed})");
                // The stuck step holds the thread of the run, so no exception could reach it and
                // the whole process is ended.
                Environment.Exit(3);
            }
        }
    }

    /// <summary>
    /// Stores and prints the text first and throws afterwards, so the last finding is not lost.
    /// Callers must expect the exception.
    /// </summary>
    private void Finding(string text)
    {
        _r.Findings.Add(text);
        _s.Progress?.WriteLine("FINDING: " + text);
        if (_r.Findings.Count >= _s.MaxFindings) throw new FuzzAbortException($"{_s.MaxFindings} findings");
    }

    /// <summary>
    /// Two NaN values count as equal, so a NaN that the model predicted is not a mismatch;
    /// CheckManager reports values that are not finite on its own.
    /// </summary>
    private static bool SameFloat(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. For unit
    /// quaternions the bound allows a difference of about 1.6 degrees.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

    /// <summary>
    /// Cuts long text to 160 characters, since fuzzed replies can run to the line limit, and shows
    /// null as the bare word nothing.
    /// </summary>
    private static string Show(string? s) => s is null ? "nothing" : "\"" + (s.Length > 160 ? s[..160] + "..." : s) + "\"";

    /// <summary>
    /// Lets the watchdog leave its loop, then closes the link before the host. The folder goes last
    /// because the socket file lies in it, and a failed delete does no more than leave it in the
    /// temp folder.
    /// </summary>
    public void Dispose()
    {
        _done = true;
        _link.Dispose();
        _host.Dispose();
        if (_dir is not null)
        {
            try { Directory.Delete(_dir, true); }
            catch (IOException) { }
        }
    }
}
