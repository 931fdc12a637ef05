/*
 * Builds a complete WAV file in memory, a 44-byte header followed by one 16-bit value per sample,
 * and leaves saving it to the caller.
 */
namespace SkyTurret.Assets;

/// <summary>Writes 16-bit mono PCM WAV files.</summary>
public static class Wav
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 + dataBytes - 8.
        BitConverter.TryWriteBytes(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BitConverter.TryWriteBytes(s[16..], 16);
        BitConverter.TryWriteBytes(s[20..], (short)1);          // PCM
        BitConverter.TryWriteBytes(s[22..], (short)1);          // mono
        BitConverter.TryWriteBytes(s[24..], sampleRate);
        BitConverter.TryWriteBytes(s[28..], sampleRate * 2);    // byte rate
        BitConverter.TryWriteBytes(s[32..], (short)2);          // block align
        BitConverter.TryWriteBytes(s[34..], (short)16);
        "data"u8.CopyTo(s[36..]);
        BitConverter.TryWriteBytes(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Limited before scaling, since a louder sample would not fit a short. 1 becomes 32767
            // and -1 becomes -32767; empty input gives just the header.
            float v = Math.Clamp(samples[i], -1f, 1f);
            short q = (short)Math.Round(v * 32767f);
            BitConverter.TryWriteBytes(s[(44 + i * 2)..], q);
        }
        return b;
    }
}
