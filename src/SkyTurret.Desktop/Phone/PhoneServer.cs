/*
 * Runs a small Kestrel site through which one paired phone at a time sends aim, fire, presses and
 * camera frames into a PhoneLink and gets its replies. StartAsync comes first: it fills the hosts,
 * origins and page files, then listens. HandleAsync checks a request's host and origin, then hands
 * it to the socket, a page file or a POST handler. Both transports share Hello, Line and the link
 * number PhonePairing gives out; the holder of that number owns Replies.Sink and clears it before
 * releasing the link. WatchRequestLink does so for a link whose requests stopped, and DisposeAsync
 * ends everything.
 */
using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Reflection;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using SkyTurret.Desktop.Host;

namespace SkyTurret.Desktop.Phone;

/// <summary>
/// The phone controller's server: HTTPS and WebSocket on one port, on the machine's network addresses and the
/// loopback. It serves the controller page from the program's own files, pairs one phone at a time
/// (<see cref="PhonePairing"/>), and hands what the phone sends to its <see cref="PhoneLink"/>. Every request
/// and socket must name one of the served hosts in <c>Host</c> (a page of another site that got a name of its own
/// pointed here cannot reach it) and, where a browser sends one, an <c>Origin</c> of this very server. Where a
/// phone's browser refuses the secure socket, the page speaks the same messages in HTTPS requests.
/// </summary>
internal sealed class PhoneServer : IAsyncDisposable
{
    public const int DefaultPort = 8443;

    /// <summary>Longest text message taken from the phone.</summary>
    public const int MaxTextBytes = 512;

    /// <summary>How long a link held over HTTPS requests lasts without a request.</summary>
    public static readonly TimeSpan RequestLinkTimeout = TimeSpan.FromSeconds(2);

    /// <summary>How long one reply to the phone may take to go out.</summary>
    private static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(5);

    /// <summary>How long a new socket has to say who it is.</summary>
    private static readonly TimeSpan HelloTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The trailing space is part of the prefix, so what Line slices off after it starts at the
    /// first number.
    /// </summary>
    private static readonly byte[] AimPrefix = "P_PlayerRotationGyroscope "u8.ToArray();

    private readonly PhoneLink _link;
    private readonly Action<string> _log;
    private readonly PhonePairing _pairing = new();
    /// <summary>
    /// Filled by AddHost before the server listens and only read afterwards, so concurrent requests
    /// look things up here, in _origins and in _files without a lock.
    /// </summary>
    private readonly HashSet<string> _hosts = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _origins = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Used as a set of the refusal texts already logged; concurrent because requests run in
    /// parallel.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> _reported = new(StringComparer.Ordinal);
    /// <summary>
    /// Replies for a phone that has no socket wait here until its next /send request collects them.
    /// </summary>
    private readonly ConcurrentQueue<string> _requestReplies = new();
    /// <summary>
    /// One byte longer than the largest frame allowed, so a message that is too long shows up as a
    /// length above MaxFrameBytes instead of looking like a frame of just the right size.
    /// </summary>
    private readonly byte[] _frameBuffer = new byte[PhoneLink.MaxFrameBytes + 1];
    private readonly Dictionary<string, (byte[] Body, string Type)> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Cancelled by DisposeAsync; socket tokens are linked to it and body reads use it directly, so
    /// shutting down interrupts both.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();
    private WebApplication? _app;
    private Timer? _watch;
    /// <summary>
    /// The link number last held over HTTPS requests, 0 when there is none. It can outlive its
    /// hold, so check it with _pairing.Holds before acting on it. Timer and request threads share
    /// it, hence the Interlocked access.
    /// </summary>
    private long _requestLink;
    /// <summary>
    /// The stop source of the admitted socket. A newer socket swaps in its own and cancels the one
    /// it finds here.
    /// </summary>
    private CancellationTokenSource? _socketStop;
    /// <summary>
    /// Environment.TickCount64 at the last accepted request, a clock that changes of the system
    /// time do not move.
    /// </summary>
    private long _requestSeen;
    private string _page = "";

    public PhoneServer(PhoneLink link, Action<string> log)
    {
        _link = link;
        _log = log;
        // Passed on without a thread switch: handlers run on whichever thread said hello or
        // released the link.
        _pairing.CodeChanged += () => CodeChanged?.Invoke();
    }

    /// <summary>The port listened on (the one asked for, or the one the system gave for 0).</summary>
    public int Port { get; private set; }

    /// <summary>The network addresses served (the loopback is served as well, and not listed).</summary>
    public IReadOnlyList<IPAddress> Addresses { get; private set; } = [];

    /// <summary>The page's address for the QR code, with the pairing code in its fragment; null while a phone holds the link.</summary>
    public string? PairingUrl => _pairing.Code is { } code ? $"{_page}#{code}" : null;

    /// <summary>The page's address without the code.</summary>
    public string PageUrl => _page;

    /// <summary>Whether a phone holds the link.</summary>
    public bool Connected => _pairing.Held;

    /// <summary>Raised on a server thread when the pairing code changed (a new QR code is due).</summary>
    public event Action? CodeChanged;

    internal PhonePairing Pairing => _pairing;

    /// <summary>
    /// Starts listening on <paramref name="port"/> (0: any free port) with the certificate kept in
    /// <paramref name="configFolder"/>. Throws <see cref="HostStartException"/> with a clear message when it cannot.
    /// </summary>
    public async Task StartAsync(int port, string configFolder)
    {
        // Read once at the start; the addresses listened on, the certificate, the host list and
        // the page address all come from this one list and so agree.
        var addresses = LanAddresses();
        Addresses = addresses;
        string hostName = SafeHostName();
        var cert = PhoneCertificate.LoadOrMake(configFolder, [.. addresses, IPAddress.Loopback], hostName, DateTimeOffset.UtcNow, _log, out _);
        // A real number is needed before listening: the same port is bound on several addresses,
        // and it is written into the allowed hosts, the origins and the page address. AddHost
        // reads Port, so Port must be set before the calls below.
        if (port == 0) port = FreePort();
        Port = port;
        foreach (var a in addresses.Append(IPAddress.Loopback)) AddHost(a.ToString());
        AddHost(hostName);
        AddHost("localhost");
        // The QR code can name one address only, so the first one found is taken, or the loopback
        // when there is none.
        _page = $"https://{(addresses.Count > 0 ? addresses[0] : IPAddress.Loopback)}:{port}/";
        LoadFiles();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // When one service is asked for, the last registration wins, so this replaces the host's
        // console lifetime, which would otherwise react to Ctrl+C by itself.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // A camera frame is the largest body taken; the handlers set tighter limits of their
            // own for the other requests.
            k.Limits.MaxRequestBodySize = PhoneLink.MaxFrameBytes;
            k.Limits.MaxConcurrentConnections = 32;
            k.Limits.MaxConcurrentUpgradedConnections = 4;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            foreach (var a in addresses.Append(IPAddress.Loopback))
                k.Listen(a, port, o =>
                {
                    // Under HTTP/1.1 a WebSocket opens as an upgraded connection, which the limit
                    // on upgraded connections above counts.
                    o.Protocols = HttpProtocols.Http1;
                    o.UseHttps(cert);
                });
        });
        var app = builder.Build();
        // Must stand before app.Run: middleware runs in the order it is added, and without this
        // step HandleAsync would see no request as a WebSocket request.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(5) });
        app.Run(HandleAsync);
        try { await app.StartAsync(_stopping.Token).ConfigureAwait(false); }
        catch (Exception ex) when (ex is IOException or SocketException or InvalidOperationException)
        {
            // _app is not set yet, so DisposeAsync would not reach this half-started app; it is
            // disposed here before the failure is passed on.
            await app.DisposeAsync().ConfigureAwait(false);
            throw new HostStartException($"phone: cannot listen on port {port}: {ex.Message}", ex);
        }
        _app = app;
        // Looks twice a second, so a silent request link is dropped about 2 to 2.5 seconds after
        // its last request.
        _watch = new Timer(_ => WatchRequestLink(), null, 500, 500);
        _log($"phone: serving {_page} (also on 127.0.0.1:{port}){(addresses.Count == 0 ? "; no network address found, only this computer can reach it" : "")}");
    }

    private void AddHost(string host)
    {
        string h = host.Contains(':', StringComparison.Ordinal) ? $"[{host}]" : host;
        _hosts.Add($"{h}:{Port}");
        _origins.Add($"https://{h}:{Port}");
    }

    /// <summary>The machine's IPv4 addresses on interfaces that are up, loopback and link-local ones left out.</summary>
    internal static List<IPAddress> LanAddresses()
    {
        // When the system cannot list its interfaces, what was found so far is returned rather
        // than an error; with an empty list the server still runs on the loopback.
        var list = new List<IPAddress>();
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var u in ni.GetIPProperties().UnicastAddresses)
                {
                    var a = u.Address;
                    if (a.AddressFamily != AddressFamily.InterNetwork || IPAddress.IsLoopback(a)) continue;
                    var b = a.GetAddressBytes();
                    // 169.254.x.x is the link-local range a machine gives itself when no address
                    // was assigned to it.
                    if (b[0] == 169 && b[1] == 254) continue;
                    if (!list.Contains(a)) list.Add(a);
                }
            }
        }
        catch (NetworkInformationException) { }
        return list;
    }

    /// <summary>
    /// The name goes into the certificate and the allowed hosts, so one with other characters is
    /// not used: "my_pc" has an underscore and gives "localhost". StartAsync adding "localhost"
    /// again does no harm, as the sets ignore duplicates.
    /// </summary>
    private static string SafeHostName()
    {
        try
        {
            var name = Dns.GetHostName();
            return name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.') ? name : "localhost";
        }
        catch (SocketException) { return "localhost"; }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port; the socket is closed on return so
    /// that Kestrel can bind the same number.
    /// </summary>
    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Reads the page files from the program's embedded resources into memory once. Request paths
    /// are only looked up as keys in this table and never become file names. A missing resource
    /// stops the start before anything listens.
    /// </summary>
    private void LoadFiles()
    {
        var asm = Assembly.GetExecutingAssembly();
        foreach (var (path, name, type) in new[]
        {
            ("/", "index.html", "text/html; charset=utf-8"),
            ("/phone.js", "phone.js", "text/javascript; charset=utf-8"),
            ("/phone.css", "phone.css", "text/css; charset=utf-8"),
        })
        {
            using var s = asm.GetManifestResourceStream("SkyTurret.Phone." + name)
                ?? throw new HostStartException($"phone: the page file {name} is missing from the program");
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            _files[path] = (ms.ToArray(), type);
        }
    }

    /// <summary>Logs a refusal once per kind, so that a page retrying in a loop does not fill the log.</summary>
    private void Refused(string what)
    {
        // Bounded: a sender of endless different hosts fills neither the log nor the memory.
        if (_reported.Count < 64 && _reported.TryAdd(what, 0)) _log($"phone: refused {what}");
    }

    /// <summary>
    /// The checks run from general to particular: the host for every request, then the origin where
    /// one is sent, then the stricter rule that a socket or a POST must have one. A plain page load
    /// by a browser carries no Origin, which is why GET and HEAD pass without it.
    /// </summary>
    private async Task HandleAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        res.Headers.CacheControl = "no-store";
        res.Headers.XContentTypeOptions = "nosniff";
        res.Headers["Referrer-Policy"] = "no-referrer";
        if (!_hosts.Contains(req.Host.Value ?? ""))
        {
            Refused($"a request for the host '{Printable(req.Host.Value)}'");
            await Plain(res, StatusCodes.Status421MisdirectedRequest, "wrong host").ConfigureAwait(false);
            return;
        }
        var origins = req.Headers.Origin;
        bool hasOrigin = origins.Count > 0;
        // Exactly one Origin value is accepted; a request that repeats the header fails even if
        // both values are right.
        bool originOk = origins.Count == 1 && _origins.Contains(origins[0] ?? "");
        if (hasOrigin && !originOk)
        {
            Refused($"a request from the origin '{Printable(origins.ToString())}'");
            await Plain(res, StatusCodes.Status403Forbidden, "wrong origin").ConfigureAwait(false);
            return;
        }
        string path = req.Path.Value ?? "/";
        if (path == "/ws")
        {
            if (!ctx.WebSockets.IsWebSocketRequest || !originOk)
            {
                Refused("a socket without this page's origin");
                await Plain(res, StatusCodes.Status403Forbidden, "wrong origin").ConfigureAwait(false);
                return;
            }
            await SocketAsync(ctx).ConfigureAwait(false);
            return;
        }
        if (HttpMethods.IsGet(req.Method) || HttpMethods.IsHead(req.Method))
        {
            if (!_files.TryGetValue(path, out var file))
            {
                await Plain(res, StatusCodes.Status404NotFound, "not found").ConfigureAwait(false);
                return;
            }
            res.ContentType = file.Type;
            // The page may load scripts, styles and connections from this server only, with blob,
            // data and media stream sources let in for images and media; frame-ancestors keeps
            // other pages from showing it in a frame.
            res.Headers.ContentSecurityPolicy = "default-src 'self'; connect-src 'self'; img-src 'self' blob: data:; media-src 'self' blob: mediastream:; frame-ancestors 'none'";
            res.ContentLength = file.Body.Length;
            // HEAD gets the same headers, length included, but no body.
            if (HttpMethods.IsGet(req.Method)) await res.Body.WriteAsync(file.Body).ConfigureAwait(false);
            return;
        }
        if (!HttpMethods.IsPost(req.Method))
        {
            await Plain(res, StatusCodes.Status405MethodNotAllowed, "not allowed").ConfigureAwait(false);
            return;
        }
        // Requests that change anything come from this page only.
        if (!originOk)
        {
            Refused("a request without this page's origin");
            await Plain(res, StatusCodes.Status403Forbidden, "wrong origin").ConfigureAwait(false);
            return;
        }
        switch (path)
        {
            case "/pair": await PairByRequestAsync(ctx).ConfigureAwait(false); break;
            case "/send": await SendByRequestAsync(ctx).ConfigureAwait(false); break;
            case "/frame": await FrameByRequestAsync(ctx).ConfigureAwait(false); break;
            default: await Plain(res, StatusCodes.Status404NotFound, "not found").ConfigureAwait(false); break;
        }
    }

    /// <summary>
    /// Makes a header's text fit for the log: characters outside printable ASCII, line breaks among
    /// them, become '?', and text over 80 characters is cut, so 85 characters give the first 80 and
    /// "...".
    /// </summary>
    private static string Printable(string? s)
    {
        if (s is null) return "";
        var t = new string(s.Take(80).Select(c => c is >= ' ' and < (char)127 ? c : '?').ToArray());
        return s.Length > 80 ? t + "..." : t;
    }

    private static Task Plain(HttpResponse res, int status, string text)
    {
        // Status and type are set before the write, because the headers go out with the first
        // bytes of the body.
        res.StatusCode = status;
        res.ContentType = "text/plain; charset=utf-8";
        return res.WriteAsync(text + "\n");
    }

    // ----- the socket -----

    private async Task SocketAsync(HttpContext ctx)
    {
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        // Ends on server shutdown or when the connection is lost; through _socketStop a later
        // socket can cancel it too.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token, ctx.RequestAborted);
        var token = stop.Token;
        var hello = new byte[MaxTextBytes];
        int n;
        using (var helloTime = CancellationTokenSource.CreateLinkedTokenSource(token))
        {
            // The hello has its own deadline, so a socket that opens and stays silent is let go
            // after HelloTimeout without ever touching the pairing.
            helloTime.CancelAfter(HelloTimeout);
            try { n = await ReceiveText(ws, hello, helloTime.Token).ConfigureAwait(false); }
            catch (Exception ex) when (ex is OperationCanceledException or WebSocketException) { return; }
        }
        if (n < 0)
        {
            await CloseAsync(ws, WebSocketCloseStatus.PolicyViolation, "say who you are first").ConfigureAwait(false);
            return;
        }
        var (answer, link, secret) = Hello(Encoding.UTF8.GetString(hello, 0, n));
        if (answer != PairingAnswer.Welcome)
        {
            // The reason goes out as a message first, since the page gets the same refusal texts
            // over HTTPS requests; the close follows.
            await SendText(ws, Encoding.UTF8.GetBytes(RefusalText(answer)), token).ConfigureAwait(false);
            await CloseAsync(ws, WebSocketCloseStatus.PolicyViolation, "refused").ConfigureAwait(false);
            return;
        }
        // A WebSocket allows one send at a time, so replies that come together queue here.
        var sending = new SemaphoreSlim(1, 1);
        // A phone that reads nothing for this long is gone: its send is cancelled, which ends the socket.
        using var slow = CancellationTokenSource.CreateLinkedTokenSource(token);
        // A later link of the same phone ends this one.
        try { Interlocked.Exchange(ref _socketStop, stop)?.Cancel(); }
        catch (ObjectDisposedException) { }
        try
        {
            // Sent before the sink is set, so the welcome is the first message and cannot run into
            // a reply. It is inside the try, so a failure here still releases the link.
            await SendText(ws, Encoding.UTF8.GetBytes("welcome " + secret), token).ConfigureAwait(false);
            _log("phone: connected (socket)");
            _link.Replies.Sink = async line =>
            {
                await sending.WaitAsync(token).ConfigureAwait(false);
                try
                {
                    // The timer runs only while a send is under way: it is started here and taken
                    // back by TryReset after success, so quiet time between replies does not
                    // count.
                    slow.CancelAfter(SendTimeout);
                    await ws.SendAsync(line, WebSocketMessageType.Text, true, slow.Token).ConfigureAwait(false);
                    slow.TryReset();
                }
                finally { sending.Release(); }
            };
            await ReceiveLoop(ws, token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException) { }
        finally
        {
            // Clears the field only if it still holds this socket's source; a newer socket's entry
            // stays.
            Interlocked.CompareExchange(ref _socketStop, null, stop);
            // False when a newer link has taken over; the sink and the pairing are then that
            // link's and must be left alone. Release comes last, because from then on another
            // phone may pair and set its own sink, which a later clearing would wipe out.
            if (_pairing.Holds(link))
            {
                _link.Replies.Sink = null;
                _link.Dropped();
                _pairing.Release(link);
            }
            _log("phone: disconnected (socket)");
            if (ws.State == WebSocketState.Open) await CloseAsync(ws, WebSocketCloseStatus.NormalClosure, "bye").ConfigureAwait(false);
            sending.Dispose();
        }
    }

    /// <summary>
    /// Gathers the pieces of each message into the buffer, then treats binary as a camera frame and
    /// text as one line. A message over its size limit closes the socket; a bad line or a frame not
    /// taken is only logged, and reading goes on.
    /// </summary>
    private async Task ReceiveLoop(WebSocket ws, CancellationToken token)
    {
        var buffer = _frameBuffer;
        while (ws.State == WebSocketState.Open)
        {
            int length = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                // Reached when the buffer is full and the message has not ended, so it is at least
                // MaxFrameBytes + 1 long. One of exactly that length that does end is caught by
                // the check on the frame size below.
                if (length >= buffer.Length)
                {
                    Refused("a message over the size limit (the socket was closed)");
                    await CloseAsync(ws, WebSocketCloseStatus.MessageTooBig, "message too large").ConfigureAwait(false);
                    return;
                }
                r = await ws.ReceiveAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) return;
                length += r.Count;
            }
            while (!r.EndOfMessage);
            if (r.MessageType == WebSocketMessageType.Binary)
            {
                if (length > PhoneLink.MaxFrameBytes)
                {
                    Refused("a camera frame over the size limit (the socket was closed)");
                    await CloseAsync(ws, WebSocketCloseStatus.MessageTooBig, "frame too large").ConfigureAwait(false);
                    return;
                }
                if (!_link.Frame(buffer.AsSpan(0, length))) Refused("a camera frame while two were on their way");
                continue;
            }
            if (length > MaxTextBytes)
            {
                Refused("a text message over the size limit (the socket was closed)");
                await CloseAsync(ws, WebSocketCloseStatus.MessageTooBig, "message too large").ConfigureAwait(false);
                return;
            }
            if (Line(buffer.AsSpan(0, length)) is { } error) Refused(error);
        }
    }

    /// <summary>Reads one text message of at most <see cref="MaxTextBytes"/>; −1 when it is not one.</summary>
    private static async Task<int> ReceiveText(WebSocket ws, byte[] into, CancellationToken token)
    {
        int length = 0;
        while (true)
        {
            // A full buffer with the message unfinished counts as too long; it also keeps the read
            // below from being given an empty buffer.
            if (length >= into.Length) return -1;
            var r = await ws.ReceiveAsync(into.AsMemory(length), token).ConfigureAwait(false);
            if (r.MessageType != WebSocketMessageType.Text) return -1;
            length += r.Count;
            if (r.EndOfMessage) return length;
        }
    }

    private static Task SendText(WebSocket ws, byte[] text, CancellationToken token) =>
        ws.SendAsync(text, WebSocketMessageType.Text, true, token);

    private static async Task CloseAsync(WebSocket ws, WebSocketCloseStatus status, string why)
    {
        // Only the closing frame is sent, without waiting for the phone's own, and for at most a
        // second. Errors are dropped because the connection is ending anyway.
        using var t = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try { await ws.CloseOutputAsync(status, why, t.Token).ConfigureAwait(false); }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException) { }
    }

    // ----- what the phone says -----

    private (PairingAnswer Answer, long Link, string? Secret) Hello(string text)
    {
        // Splits at the first space: "code abc" gives the kind "code" and the value "abc". Text
        // without a space has an empty value and goes to the pairing all the same, where it counts
        // as a wrong try if no phone holds the link.
        int sp = text.IndexOf(' ', StringComparison.Ordinal);
        string kind = sp < 0 ? text : text[..sp], value = sp < 0 ? "" : text[(sp + 1)..];
        var answer = _pairing.Hello(kind, value, out long link, out var secret);
        switch (answer)
        {
            case PairingAnswer.Busy: _log("phone: turned a second phone away (one phone at a time)"); break;
            case PairingAnswer.Wrong: _log("phone: refused a wrong pairing code"); break;
            case PairingAnswer.WrongCodeWithdrawn:
                _log($"phone: {PhonePairing.MaxWrongTries} wrong pairing codes; the code is withdrawn and a new QR code is shown"); break;
        }
        return (answer, link, secret);
    }

    /// <summary>
    /// Callers ask only after an answer other than Welcome, so the last arm stands for Wrong.
    /// </summary>
    private static string RefusalText(PairingAnswer a) => a switch
    {
        PairingAnswer.Busy => "refused busy",
        PairingAnswer.WrongCodeWithdrawn => "refused wrong, new code",
        _ => "refused wrong",
    };

    /// <summary>One text message of a paired phone; returns what was wrong with it, or null.</summary>
    private string? Line(ReadOnlySpan<byte> line)
    {
        if (line.StartsWith(AimPrefix))
        {
            var rest = line[AimPrefix.Length..];
            // For "1.5,-20,0" the pitch uses 3 bytes, the comma 1 and the yaw 3, which leaves the
            // tail ",0". NaN and infinity are refused, so PhoneLink gets finite angles only.
            if (Utf8Parser.TryParse(rest, out float pitch, out int used) && used < rest.Length && rest[used] == (byte)','
                && Utf8Parser.TryParse(rest[(used + 1)..], out float yaw, out int used2) && float.IsFinite(pitch) && float.IsFinite(yaw))
            {
                var tail = rest[(used + 1 + used2)..];
                // The third field must be there, after its comma, and be the last one; its content
                // is not read.
                if (tail.Length >= 1 && tail[0] == (byte)',' && tail[1..].IndexOf((byte)',') < 0)
                {
                    _link.Aim(pitch, yaw);
                    return null;
                }
            }
            return "an aim that is not three numbers";
        }
        // The whole message must match, so an extra space or a carriage return at the end makes it
        // unknown.
        if (line.SequenceEqual("P_Fire 2"u8)) { _link.Fire(true); return null; }
        if (line.SequenceEqual("P_Fire 0"u8)) { _link.Fire(false); return null; }
        if (line.SequenceEqual("query"u8)) { _link.AskState(); return null; }
        if (line.StartsWith("press "u8))
            return _link.Press(Encoding.ASCII.GetString(line[6..])) ? null : "a press of no button the page has";
        return "a message the page does not send";
    }

    // ----- the same over HTTPS requests -----

    private async Task<byte[]?> ReadBody(HttpRequest req, byte[] into, int limit)
    {
        // A declared length over the limit is refused before reading. A body without one passes
        // this test, as null compares false, and is measured in the loop.
        if (req.ContentLength > limit) return null;
        int length = 0;
        while (true)
        {
            if (length > limit) return null;
            // Asks for up to one byte more than the limit, which is how an oversized body is
            // noticed. The buffer must therefore hold at least limit + 1 bytes; in a smaller one a
            // full buffer would read 0 bytes and pass for the end of the body.
            int n = await req.Body.ReadAsync(into.AsMemory(length, Math.Min(into.Length - length, limit + 1 - length)), _stopping.Token).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
        }
        return length > limit ? null : into[..length];
    }

    private async Task PairByRequestAsync(HttpContext ctx)
    {
        var body = await ReadBody(ctx.Request, new byte[MaxTextBytes + 1], MaxTextBytes).ConfigureAwait(false);
        if (body is null)
        {
            await Plain(ctx.Response, StatusCodes.Status413PayloadTooLarge, "too large").ConfigureAwait(false);
            return;
        }
        var (answer, link, secret) = Hello(Encoding.UTF8.GetString(body));
        if (answer != PairingAnswer.Welcome)
        {
            await Plain(ctx.Response, StatusCodes.Status403Forbidden, RefusalText(answer)).ConfigureAwait(false);
            return;
        }
        HoldByRequests(link);
        await Plain(ctx.Response, StatusCodes.Status200OK, "welcome " + secret).ConfigureAwait(false);
    }

    private void HoldByRequests(long link)
    {
        // Replies left from an earlier link must not reach this one. The time is then set before
        // the link number, so that the timer cannot see the new link with an old time and drop it
        // at once.
        while (_requestReplies.TryDequeue(out _)) { }
        Interlocked.Exchange(ref _requestSeen, Environment.TickCount64);
        Interlocked.Exchange(ref _requestLink, link);
        _link.Replies.Sink = line =>
        {
            // At most about 64 replies wait; further ones are dropped, so a phone that stops
            // collecting does not make the queue grow.
            if (_requestReplies.Count < 64) _requestReplies.Enqueue(Encoding.UTF8.GetString(line.Span));
            return ValueTask.CompletedTask;
        };
        _log("phone: connected (HTTPS requests)");
    }

    /// <summary>Whether the request carries the session secret of the link held over requests; answers it when not.</summary>
    private async Task<bool> RequestHolds(HttpContext ctx)
    {
        string? secret = ctx.Request.Headers["X-Session"];
        // A missing header gives null, which IsSession answers with false.
        if (!_pairing.IsSession(secret))
        {
            Refused("a request without the session");
            await Plain(ctx.Response, StatusCodes.Status403Forbidden, "refused wrong").ConfigureAwait(false);
            return false;
        }
        long link = Interlocked.Read(ref _requestLink);
        // No longer the holder after WatchRequestLink released it or a newer link took over. Hello
        // accepts the valid session secret even while another link holds the pairing, so the
        // requests take over under a new number. A refusal is possible if another phone paired
        // since the check above.
        if (!_pairing.Holds(link))
        {
            // Back after a pause in its requests, or after its socket: the session takes the link again if it is free.
            var (answer, again, _) = Hello("session " + secret);
            if (answer != PairingAnswer.Welcome)
            {
                await Plain(ctx.Response, StatusCodes.Status409Conflict, RefusalText(answer)).ConfigureAwait(false);
                return false;
            }
            HoldByRequests(again);
        }
        Interlocked.Exchange(ref _requestSeen, Environment.TickCount64);
        return true;
    }

    private async Task SendByRequestAsync(HttpContext ctx)
    {
        // When this is false the refusal has already been written, so nothing more may be sent.
        if (!await RequestHolds(ctx).ConfigureAwait(false)) return;
        var body = await ReadBody(ctx.Request, new byte[4096 + 1], 4096).ConfigureAwait(false);
        if (body is null)
        {
            await Plain(ctx.Response, StatusCodes.Status413PayloadTooLarge, "too large").ConfigureAwait(false);
            return;
        }
        // One request may carry several messages, one per line: "P_Fire 2", a line break and
        // "query" are handled in that order. Empty lines, such as the one after a final line
        // break, are skipped, and a bad line does not stop the ones after it.
        foreach (var range in body.AsSpan().Split((byte)'\n'))
        {
            var line = body.AsSpan(range);
            if (line.Length == 0) continue;
            if (line.Length > MaxTextBytes) { Refused("a text message over the size limit"); continue; }
            if (Line(line) is { } error) Refused(error);
        }
        // Collected after the lines were handled, so a reply already queued by then goes back in
        // this response; later ones wait for the next /send.
        var sb = new StringBuilder();
        while (_requestReplies.TryDequeue(out var r)) sb.Append(r).Append('\n');
        await Plain(ctx.Response, StatusCodes.Status200OK, sb.ToString().TrimEnd('\n')).ConfigureAwait(false);
    }

    private async Task FrameByRequestAsync(HttpContext ctx)
    {
        if (!await RequestHolds(ctx).ConfigureAwait(false)) return;
        // Sized by the declared length, or 256 KB when none is given, never above MaxFrameBytes,
        // plus the extra byte ReadBody needs. A declared 1000 bytes gives a buffer of 1001 and a
        // limit of 1000.
        var buffer = new byte[Math.Min(PhoneLink.MaxFrameBytes, (int)(ctx.Request.ContentLength ?? 256 * 1024)) + 1];
        var body = await ReadBody(ctx.Request, buffer, Math.Min(buffer.Length - 1, PhoneLink.MaxFrameBytes)).ConfigureAwait(false);
        if (body is null)
        {
            await Plain(ctx.Response, StatusCodes.Status413PayloadTooLarge, "too large").ConfigureAwait(false);
            return;
        }
        bool taken = _link.Frame(body);
        // 503 tells the page that this frame was not taken; the link itself stays held.
        ctx.Response.StatusCode = taken ? StatusCodes.Status204NoContent : StatusCodes.Status503ServiceUnavailable;
    }

    private void WatchRequestLink()
    {
        long link = Interlocked.Read(ref _requestLink);
        if (link == 0 || !_pairing.Holds(link)) return;
        if (Environment.TickCount64 - Interlocked.Read(ref _requestSeen) < RequestLinkTimeout.TotalMilliseconds) return;
        // Only if the number is still the one read above is it set to 0, so a link that came in
        // meanwhile is not dropped by mistake.
        if (Interlocked.CompareExchange(ref _requestLink, 0, link) != link || !_pairing.Holds(link)) return;
        // The same order as at the end of a socket: the sink is cleared and the drop reported
        // before Release lets another phone in.
        _link.Replies.Sink = null;
        _link.Dropped();
        _pairing.Release(link);
        _log("phone: disconnected (no requests for 2 s)");
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends the open sockets and body reads, so that stopping the app does not
        // have to wait for them. Disposing the timer waits for a callback that is running. The
        // source itself goes last, because handlers use its token until the app has stopped.
        await _stopping.CancelAsync().ConfigureAwait(false);
        if (_watch is not null) await _watch.DisposeAsync().ConfigureAwait(false);
        if (_app is not null)
        {
            using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try { await _app.StopAsync(t.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            await _app.DisposeAsync().ConfigureAwait(false);
        }
        _stopping.Dispose();
    }

    /// <summary>The program's own lifetime rules (Ctrl+C, SIGTERM); the server only follows it.</summary>
    private sealed class QuietLifetime : IHostLifetime
    {
        /// <summary>
        /// Completes at once, so the host goes straight on with its start.
        /// </summary>
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
