using SkyTurret.Desktop.Input;
using SkyTurret.Desktop.Product;

namespace SkyTurret.Desktop.Menu;

/// <summary>The controls page: what every input does, for the keys as bound and the mode the game runs in.</summary>
internal static class ControlsText
{
    public static IReadOnlyList<string> Lines(Settings s, bool hostMode)
    {
        string K(InputAction a) => s.Keys.TryGetValue(a, out var k) && k.Length > 0 ? string.Join(" / ", k.Select(PauseMenu.KeyName)) : "(no key)";
        var lines = new List<string>();
        if (hostMode)
        {
            lines.Add("Host mode: the mouse position aims the turret, Space fires while held.");
        }
        else
        {
            lines.Add($"Aim: {K(InputAction.AimUp)}, {K(InputAction.AimDown)}, {K(InputAction.AimLeft)}, {K(InputAction.AimRight)}; gamepad left stick.");
            lines.Add("Mouse: click fires one bolt, hold still for automatic fire.");
        }
        lines.Add("Mouse: a quick stroke fires a homing missile; right button, draw a check mark: a bomb.");
        lines.Add($"Fire: {K(InputAction.Fire)}   Missile: {K(InputAction.Missile)}   Bomb: {K(InputAction.Bomb)}   Weapon: {K(InputAction.Weapon)}");
        lines.Add($"Pause: {K(InputAction.Pause)}   Restart: {K(InputAction.Restart)}   Radar: {K(InputAction.Map)}   Start game: {K(InputAction.Start)}");
        lines.Add($"Menu: {K(InputAction.Menu)} or the gamepad's Start   Fullscreen: {K(InputAction.Fullscreen)}, Alt+Enter   Screenshot: {K(InputAction.Screenshot)}");
        lines.Add($"Test panel: {K(InputAction.TestPanel)}.   In this menu: arrows, Enter, Esc; mouse; gamepad d-pad, A, B.");
        return lines;
    }
}
