using System.Security.Cryptography;

namespace SkyTurret.Desktop.Platform;

/// <summary>
/// Puts an encoded picture at its path whole or not at all: it is written to a temporary file beside the path
/// (exclusive creation, a name nobody can guess), flushed to the disk, and renamed to the path only when every
/// byte went. A full disk or any other failure leaves nothing behind and says why.
/// </summary>
internal static class ScreenshotFile
{
    /// <summary>Writes <paramref name="png"/> to <paramref name="path"/>; null when done, else the reason it was not saved.</summary>
    public static string? Save(string path, ReadOnlySpan<byte> png)
    {
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            temp = $"{full}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}.tmp";
            using (var s = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                s.Write(png);
                s.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (temp is not null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            return ex.Message;
        }
    }
}
