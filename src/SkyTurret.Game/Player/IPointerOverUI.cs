using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Player;

/// <summary>Stateless tests of whether the pointer, or a screen point, lies on a UI element that takes the pointer.</summary>
public class IPointerOverUI : Behaviour
{
    /// <summary>Whether any UI element is under the current pointer position (on a phone, the last touch).</summary>
    public bool IsPointerOverUIObjectA() => World!.UI.IsPointerOverUI();

    /// <summary>Whether an element of <paramref name="canvas"/> alone is under <paramref name="screenPosition"/>.</summary>
    public bool IsPointerOverUIObjectS(Canvas canvas, Vector2 screenPosition)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var hits = World!.UI.RaycastAll(screenPosition);
        for (int i = 0; i < hits.Count; i++)
            if (UISystem.CanvasOf(hits[i]) == canvas) return true;
        return false;
    }
}
