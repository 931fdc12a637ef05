using System.Text;

namespace SkyTurret.Desktop.Product;

/// <summary>
/// Whole-file writes that never leave half a file: the content goes to a temporary file beside the target,
/// is flushed to the disk, and only then renamed over the target. A write that fails or is interrupted
/// leaves the old file as it was.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Suffix of the temporary file a write goes through ("name.PID.tmp": two programs never share one).</summary>
    public const string TempSuffix = ".tmp";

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
        var temp = $"{full}.{Environment.ProcessId}{TempSuffix}";
        try
        {
            using (var s = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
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
    /// Moves a file that could not be used to "name.bad" (replacing an older one), so that the player can look
    /// at it. Returns the new path, or none when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path)
    {
        var bad = path + ".bad";
        try
        {
            File.Move(path, bad, overwrite: true);
            return bad;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
