using System.Collections.Concurrent;
using SkyTurret.Desktop.Host;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Phone;

/// <summary>
/// The phone controller as the program runs it: off until the player turns it on (the menu's "Phone controller"
/// or <c>--phone</c>), then a server and a host sender for as long as the program runs. The frame loop calls
/// <see cref="BeforeFrame"/>; the window draws <see cref="PhonePanel"/> from its state.
/// </summary>
internal sealed class PhoneController : IDisposable
{
    private readonly World _world;
    private readonly DesktopHost _host;
    private readonly int _port;
    private readonly string _configFolder;
    private readonly ConcurrentQueue<string> _log = new();
    private PhoneLink? _link;
    private PhoneServer? _server;
    private readonly string? _urlFile;
    private readonly object _urlGate = new();

    public PhoneController(World world, DesktopHost host, int port, string configFolder, string? urlFile = null)
    {
        _urlFile = urlFile;
        _world = world;
        _host = host;
        _port = port;
        _configFolder = configFolder;
        host.PhoneStatus = () => _server is null ? null : new PhoneReport(_server.Connected, _link!.FramesTaken);
    }

    /// <summary>Whether the server runs.</summary>
    public bool Running => _server is not null;

    /// <summary>Why the server could not start, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>The address for the QR code (with the pairing code), or null while a phone holds the link or the server is off.</summary>
    public string? PairingUrl => _server?.PairingUrl;

    /// <summary>The page's address without the code, for the player to read.</summary>
    public string? PageUrl => _server?.PageUrl;

    /// <summary>Whether a phone holds the link.</summary>
    public bool Connected => _server?.Connected ?? false;

    /// <summary>The server, while it runs.</summary>
    internal PhoneServer? Server => _server;

    /// <summary>Starts the server (once; later calls do nothing). Main thread. A failure is logged and kept in <see cref="Problem"/>.</summary>
    public void Start()
    {
        if (_server is not null) return;
        _link ??= new PhoneLink(_world, _host);
        var server = new PhoneServer(_link, _log.Enqueue);
        try
        {
            server.StartAsync(_port, _configFolder).GetAwaiter().GetResult();
            _server = server;
            Problem = null;
            if (!_host.Options.HostMode) _log.Enqueue("phone: in debug mode the turret does not follow the phone's aim and trigger (run without --debug-mode)");
            if (_urlFile is not null)
            {
                server.CodeChanged += () => WriteUrl(server);
                WriteUrl(server);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An extra that cannot start never stops the game: the panel and the log say why.
            Problem = e is HostStartException ? e.Message : $"phone: cannot start the phone controller: {e.Message}";
            _log.Enqueue(Problem);
            try { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
            catch (Exception d) when (d is ObjectDisposedException or InvalidOperationException or OperationCanceledException) { }
        }
        Flush();
    }

    /// <summary>Stops the server (a phone on it lets go, its trigger released) and forgets a failed start; <see cref="Start"/> starts it again. Main thread.</summary>
    public void Stop()
    {
        Problem = null;
        if (_server is null) return;
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
        _log.Enqueue("phone: the phone controller is off");
        Flush();
    }

    /// <summary>Main thread, before the host's messages of the frame.</summary>
    public void BeforeFrame()
    {
        Flush();
        _link?.BeforeFrame();
    }

    /// <summary>Keeps the pairing address in the URL file (owner-only, replaced in one step); an empty file while a phone holds the link.</summary>
    private void WriteUrl(PhoneServer server)
    {
        lock (_urlGate)
        {
            var temp = _urlFile + ".tmp";
            try
            {
                File.Delete(temp);
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var f = new StreamWriter(new FileStream(temp, options))) f.Write(server.PairingUrl ?? "");
                File.Move(temp, _urlFile!, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Enqueue($"phone: cannot write {_urlFile}: {ex.Message}");
            }
        }
    }

    private void Flush()
    {
        while (_log.TryDequeue(out var line)) _world.Log.Write(line);
    }

    public void Dispose()
    {
        if (_server is not null) _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
        _link?.Dispose();
        Flush();
    }
}
