namespace SkyTurret.Desktop.Rendering;

/// <summary>How much of a picture an overlay covers, from the picture with and without it.</summary>
internal static class UICover
{
    /// <summary>A pixel counts as covered when a colour channel moved by more than this (0..255).</summary>
    public const int Threshold = 6;

    /// <summary>
    /// The share (0..1) of pixels that differ between two RGBA pictures of the same size by more than
    /// <see cref="Threshold"/> in any colour channel; alpha is not compared.
    /// </summary>
    public static double Share(ReadOnlySpan<byte> with, ReadOnlySpan<byte> without)
    {
        if (with.Length != without.Length || with.Length % 4 != 0) throw new ArgumentException("the pictures differ in size");
        int pixels = with.Length / 4;
        if (pixels == 0) return 0.0;
        long covered = 0;
        for (int i = 0; i < with.Length; i += 4)
        {
            if (Math.Abs(with[i] - without[i]) > Threshold || Math.Abs(with[i + 1] - without[i + 1]) > Threshold
                || Math.Abs(with[i + 2] - without[i + 2]) > Threshold)
                covered++;
        }
        return covered / (double)pixels;
    }
}
