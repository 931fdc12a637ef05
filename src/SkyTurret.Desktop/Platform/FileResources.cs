using SkyTurret.Engine;

namespace SkyTurret.Desktop.Platform;

/// <summary>
/// Resources from files in a folder, so that a user can drop in a sound or a picture of their own:
/// "Audio/name" is Audio/name.wav or Audio/name.ogg; a sprite "name" is Sprites/name.png (or name.png
/// at the top of the folder).
/// </summary>
internal sealed class FileResources : IResourceProvider
{
    private readonly string _root;
    private readonly EngineLog? _log;
    private readonly Func<string, float?>? _oggLength;

    /// <param name="root">The resource folder.</param>
    /// <param name="log">Where unreadable files are reported.</param>
    /// <param name="oggLength">Reads an OGG file's length in seconds (the backend's decoder); none leaves OGG files unread.</param>
    public FileResources(string root, EngineLog? log = null, Func<string, float?>? oggLength = null)
    {
        _root = root;
        _log = log;
        _oggLength = oggLength;
    }

    public object? Load(string path, Type kind)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        bool wantClip = kind == typeof(AudioClip) || kind == typeof(object);
        bool wantSprite = kind == typeof(Sprite) || kind == typeof(object);
        if (wantClip && path.StartsWith("Audio/", StringComparison.Ordinal)) return LoadClip(path["Audio/".Length..]);
        if (wantSprite && !path.Contains('/')) return LoadSprite(path);
        return null;
    }

    private AudioClip? LoadClip(string name)
    {
        if (name.Length == 0) return null;
        var wav = Path.Combine(_root, "Audio", name + ".wav");
        if (File.Exists(wav))
        {
            try
            {
                var clip = AudioClip.FromWav(name, File.ReadAllBytes(wav), wav);
                if (clip is null) _log?.Write($"resources: {wav} is not a PCM WAV file");
                return clip;
            }
            catch (IOException ex) { _log?.Write($"resources: cannot read {wav}: {ex.Message}"); return null; }
            catch (UnauthorizedAccessException ex) { _log?.Write($"resources: cannot read {wav}: {ex.Message}"); return null; }
        }
        var ogg = Path.Combine(_root, "Audio", name + ".ogg");
        if (File.Exists(ogg) && _oggLength is not null)
        {
            var len = _oggLength(ogg);
            if (len is null) { _log?.Write($"resources: {ogg} is not a readable OGG file"); return null; }
            return new AudioClip(name, len.Value, ogg);
        }
        // Asked once per name (the registry keeps the answer): the sound stays silent, the game goes on.
        _log?.Write($"resources: no sound {name} ({name}.wav or {name}.ogg under {Path.Combine(_root, "Audio")}); it stays silent");
        return null;
    }

    private Sprite? LoadSprite(string name)
    {
        foreach (var file in new[] { Path.Combine(_root, "Sprites", name + ".png"), Path.Combine(_root, name + ".png") })
        {
            if (!File.Exists(file)) continue;
            var size = PngSize(file);
            if (size is null) { _log?.Write($"resources: {file} is not a PNG file"); return null; }
            return new Sprite(name, size.Value.Width, size.Value.Height, null, file);
        }
        return null;
    }

    /// <summary>The size in a PNG file's header, or none when the file is not a PNG.</summary>
    internal static (int Width, int Height)? PngSize(string file)
    {
        try
        {
            Span<byte> h = stackalloc byte[24];
            using var f = File.OpenRead(file);
            if (f.ReadAtLeast(h, 24, throwOnEndOfStream: false) < 24) return null;
            ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
            if (!h[..8].SequenceEqual(sig) || h[12] != 'I' || h[13] != 'H' || h[14] != 'D' || h[15] != 'R') return null;
            int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(h[16..]);
            int hh = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(h[20..]);
            return w > 0 && hh > 0 ? (w, hh) : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
