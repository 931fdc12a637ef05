using SkyTurret.Engine;

namespace SkyTurret.Game.Presentation;

/// <summary>Images the presentation paints in code.</summary>
internal static class FeelSprites
{
    /// <summary>
    /// The hurt vignette: clear in the middle, deepening to red at the edges and darkest in the corners,
    /// 16:9 so that it stretches evenly over a wide screen.
    /// </summary>
    public static Sprite Vignette()
    {
        const int w = 192, h = 108;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f) / w * 2f - 1f, dy = (y + 0.5f) / h * 2f - 1f;
                float d = MathF.Sqrt(dx * dx * 0.8f + dy * dy);
                float a = Math.Clamp((d - 0.62f) / 0.55f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                int i = (y * w + x) * 4;
                px[i] = 210;
                px[i + 1] = 16;
                px[i + 2] = 12;
                px[i + 3] = (byte)(a * 0.72f * 255f);
            }
        return new Sprite("feel_vignette", w, h, px);
    }
}
