using System.Security.Cryptography;
using System.Text;

namespace SkyTurret.Desktop.Product;

/// <summary>
/// Whole-file writes that never leave half a file: the content goes to a temporary file beside the target,
/// is flushed to the disk, and only then renamed over the target. A write that fails or is interrupted
/// leaves the old file as it was. The temporary file is made with exclusive creation under a name nobody
/// can guess ("name.&lt;random&gt;.tmp"), so nothing planted beside the target (a link, a FIFO) is ever
/// opened or written through.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Suffix of the temporary file a write goes through.</summary>
    public const string TempSuffix = ".tmp";

    private static readonly System.Buffers.SearchValues<char> s_hex = System.Buffers.SearchValues.Create("0123456789abcdef");

    /// <summary>Writes <paramref name="text"/> as UTF-8 to <paramref name="path"/>.</summary>
    public static void WriteAllText(string path, string text) =>
        Write(path, s =>
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            s.Write(bytes, 0, bytes.Length);
        });

    /// <summary>
    /// Lets <paramref name="write"/> fill the temporary file, then puts it in place. An exception from
    /// <paramref name="write"/> or from the disk removes the temporary file and is passed on.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp;
        FileStream s;
        for (int attempt = 0; ; attempt++)
        {
            temp = $"{full}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}{TempSuffix}";
            try
            {
                // CreateNew is O_CREAT|O_EXCL: it fails on anything already there, links included.
                s = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                break;
            }
            catch (IOException) when (attempt < 8 && Path.Exists(temp))
            {
            }
        }
        try
        {
            using (s)
            {
                write(s);
                s.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Removes temporary files that earlier writes of <paramref name="path"/> left behind when the program was
    /// stopped half way ("name.&lt;hex&gt;.tmp", and "name.&lt;PID&gt;.tmp" of older versions). Call it only
    /// while holding the file's lock, so that no running write loses its file. Returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return 0;
        int removed = 0;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, name + ".*" + TempSuffix))
            {
                var middle = Path.GetFileName(f).AsSpan(name.Length + 1, Path.GetFileName(f).Length - name.Length - 1 - TempSuffix.Length);
                if (middle.Length == 0 || middle.ContainsAnyExcept(s_hex)) continue;
                try
                {
                    File.Delete(f); // removes the name only: a link is never followed
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>
    /// Moves a file that could not be used aside, so that the player can look at it: to "name.bad", or
    /// "name.bad.1", "name.bad.2", ... when that is taken (an earlier bad file is never replaced). Returns the
    /// new path, or none when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path)
    {
        for (int n = 0; n < 1000; n++)
        {
            var bad = n == 0 ? path + ".bad" : $"{path}.bad.{n}";
            if (Path.Exists(bad) || new FileInfo(bad).LinkTarget is not null) continue;
            try
            {
                File.Move(path, bad, overwrite: false);
                return bad;
            }
            catch (IOException) when (Path.Exists(bad))
            {
                // Taken meanwhile: try the next name.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }
}
