namespace SkyTurret.Engine;

/// <summary>Reads the length of a RIFF WAV file.</summary>
public static class WavInfo
{
    /// <summary>The length in seconds, or none when the bytes are not a PCM WAV file.</summary>
    public static float? LengthSeconds(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A' || b[10] != 'V' || b[11] != 'E')
            return null;
        int pos = 12;
        int byteRate = 0;
        while (pos + 8 <= b.Length)
        {
            int size = BitConverter.ToInt32(b.Slice(pos + 4, 4));
            if (size < 0) return null;
            if (b[pos] == 'f' && b[pos + 1] == 'm' && b[pos + 2] == 't' && pos + 8 + 12 <= b.Length)
                byteRate = BitConverter.ToInt32(b.Slice(pos + 8 + 8, 4));
            else if (b[pos] == 'd' && b[pos + 1] == 'a' && b[pos + 2] == 't' && b[pos + 3] == 'a')
            {
                if (byteRate <= 0) return null;
                long avail = Math.Min(size, b.Length - pos - 8);
                return (float)(avail / (double)byteRate);
            }
            pos += 8 + size + (size & 1);
        }
        return null;
    }
}
