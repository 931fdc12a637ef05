using System.Globalization;
using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Host;

/// <summary>Sizes the camera-feed image's rectangle to the screen before its first frame.</summary>
public sealed class UI_BG : Behaviour
{
    protected override void OnFirstFrame()
    {
        var screen = World!.Screen;
        int width = screen.Width;
        int height = screen.Height;
        Log("width is:" + width.ToString(CultureInfo.InvariantCulture));
        Log("height is:" + height.ToString(CultureInfo.InvariantCulture));
        FindComponent<UIElement>()!.SetSize(new Vector2(width, height));
    }
}
