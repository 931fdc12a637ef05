namespace SkyTurret.Engine;

/// <summary>A sound, by name, with its length; its samples live in a file or in memory (16-bit PCM WAV bytes).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds, string? filePath = null, byte[]? wavBytes = null)
    {
        Name = name;
        Length = float.IsFinite(lengthSeconds) && lengthSeconds > 0 ? lengthSeconds : 0f;
        FilePath = filePath;
        WavBytes = wavBytes;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>The file that holds the samples (WAV or OGG), or none.</summary>
    public string? FilePath { get; }

    /// <summary>A whole WAV file in memory, or none.</summary>
    public byte[]? WavBytes { get; }

    /// <summary>Reads a clip from a WAV file's bytes (RIFF, PCM); none when the bytes are not one.</summary>
    public static AudioClip? FromWav(string name, byte[] bytes, string? filePath = null)
    {
        var len = WavInfo.LengthSeconds(bytes);
        return len is null ? null : new AudioClip(name, len.Value, filePath, filePath is null ? bytes : null);
    }
}
