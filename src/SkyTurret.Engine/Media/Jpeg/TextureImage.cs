namespace SkyTurret.Engine;

/// <summary>Loads encoded pictures into textures.</summary>
public static class TextureImage
{
    [ThreadStatic] private static JpegDecoder? t_decoder;

    /// <summary>
    /// Decodes a JPEG picture into <paramref name="tex"/>, which takes the picture's size; the
    /// picture's top row lands in the texture's last row. Uses one decoder per thread, so repeated
    /// frames of one size allocate nothing. On failure returns false with the reason in
    /// <paramref name="error"/> and leaves the texture unchanged.
    /// </summary>
    public static bool LoadImage(Texture tex, ReadOnlySpan<byte> bytes, out string? error)
    {
        ArgumentNullException.ThrowIfNull(tex);
        t_decoder ??= new JpegDecoder();
        return t_decoder.TryDecode(bytes, tex, out error);
    }

    /// <summary>As <see cref="LoadImage(Texture, ReadOnlySpan{byte}, out string?)"/>, without the reason.</summary>
    public static bool LoadImage(Texture tex, ReadOnlySpan<byte> bytes) => LoadImage(tex, bytes, out _);
}
