using System.Text;
using SkyTurret.Desktop.Host;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Product;

/// <summary>
/// One player file in JSON (the settings, the best scores): how it is read, kept aside and saved, whatever
/// is found at its path. Reading takes only a regular file of at most <see cref="MaxBytes"/> (opened without
/// blocking, its type checked on the opened handle), so a FIFO, a device or a huge file never stalls or
/// floods the game. A file that is there but cannot be read (no permission, an I/O error, not a regular
/// file) is never overwritten: saving is off for the run, said in one line. Saves go through a temporary
/// file (see <see cref="AtomicFile"/>) while an exclusive lock on "name.lock" beside the file is held, so
/// that two copies of the game that save at once each re-read what the other wrote and merge into it.
/// </summary>
internal sealed class JsonFileStore
{
    /// <summary>The longest another copy of the game may hold the lock before a save goes ahead without it.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(1);

    private readonly EngineLog _log;
    private readonly string _what;

    /// <param name="what">the file's name in log lines ("settings", "scores")</param>
    public JsonFileStore(string path, int maxBytes, string what, EngineLog log)
    {
        Path = path;
        MaxBytes = maxBytes;
        _what = what;
        _log = log;
    }

    public string Path { get; }

    /// <summary>The size cap: a larger file is not read.</summary>
    public int MaxBytes { get; }

    /// <summary>Whether saving is off for this run, because the file there could not be read and must stay as it is.</summary>
    public bool SavingOff { get; private set; }

    /// <summary>What reading found.</summary>
    public enum Found
    {
        /// <summary>Nothing is there: a first start.</summary>
        Nothing,
        /// <summary>The text of a regular file within the cap.</summary>
        Text,
        /// <summary>A file that cannot be used; it was kept aside or saving is off (logged).</summary>
        Unusable,
    }

    /// <summary>Reads the file (see the class summary) and logs what made it unusable; never throws.</summary>
    public Found Read(out string text)
    {
        text = "";
        var bytes = RegularFile.TryRead(Path, MaxBytes, out var problem, out _, out var failure);
        switch (failure)
        {
            case ReadFailure.None:
                text = new UTF8Encoding(false, false).GetString(bytes!);
                return Found.Text;
            case ReadFailure.Missing:
                return Found.Nothing;
            case ReadFailure.TooLarge:
                var aside = AtomicFile.KeepAside(Path);
                if (aside is null) SavingOff = true;
                _log.Write($"{_what}: {Path} is {problem}; using the defaults"
                    + (aside is null ? $" and not saving in this run (the file could not be moved aside)" : $"; the file is kept as {aside}"));
                return Found.Unusable;
            default:
                SavingOff = true;
                _log.Write($"{_what}: cannot read {Path} ({problem}); using the defaults, and the file is left as it is: nothing is saved to it in this run");
                return Found.Unusable;
        }
    }

    /// <summary>Moves the file aside ("name.bad", "name.bad.1", ...); the new path, or none (then saving is off).</summary>
    public string? KeepAside()
    {
        var aside = AtomicFile.KeepAside(Path);
        if (aside is null) SavingOff = true;
        return aside;
    }

    /// <summary>
    /// Saves under the lock: re-reads the file, lets <paramref name="merge"/> turn what is there now (none
    /// when nothing usable is there) into the new text, and writes it atomically. <paramref name="merge"/>
    /// may call <see cref="KeepAside"/> for a text it cannot use. Returns false, logged, when nothing was
    /// written (saving off, or the disk refused).
    /// </summary>
    public bool Save(Func<string?, string?> merge)
    {
        if (SavingOff) return false;
        IDisposable? held = null;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            try { held = RegularFile.Lock(Path + ".lock", LockWait); }
            catch (IOException ex) { _log.Write($"{_what}: saving without the lock: {ex.Message}"); }
            AtomicFile.RemoveLeftovers(Path);
            var found = Read(out var now);
            if (SavingOff) return false;
            var text = merge(found == Found.Text ? now : null);
            if (text is null || SavingOff) return false;
            AtomicFile.WriteAllText(Path, text);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _log.Write($"{_what}: cannot write {Path}: {ex.Message}");
            return false;
        }
        finally
        {
            held?.Dispose();
        }
    }
}
