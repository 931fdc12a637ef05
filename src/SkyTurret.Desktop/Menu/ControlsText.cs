/*
 * Builds the text lines of the controls page from the settings, the input bindings and the mode,
 * and gives gamepad buttons their printed names. Lines words its sentences through three local
 * functions: keys come from the settings, while pad buttons, the wheel and the middle button come
 * from the bindings. Nothing is cached: PauseMenu asks again at each read of its Body, so a
 * changed binding shows at the next draw. MenuView sizes the panel and the rows by the number of
 * lines returned.
 */
using Raylib_cs;
using SkyTurret.Desktop.Input;
using SkyTurret.Desktop.Product;

namespace SkyTurret.Desktop.Menu;

/// <summary>The controls page: what every input does, for the keys and pad buttons as bound and the mode the game runs in.</summary>
internal static class ControlsText
{
    /// <summary>
    /// The mode sets the length: nine lines in host mode with turning mouse aim, eight in host mode
    /// otherwise, seven outside it. The last five are common to them all.
    /// </summary>
    public static IReadOnlyList<string> Lines(Settings s, InputBindings pad, bool hostMode)
    {
        // An action can keep an empty key array, since PauseMenu.KeyPressed takes a key away from
        // its former action; that reads "(no key)", as a missing entry does.
        string K(InputAction a) => s.Keys.TryGetValue(a, out var k) && k.Length > 0 ? string.Join(" / ", k.Select(PauseMenu.KeyName)) : "(no key)";
        // Distinct works on the names, not the buttons: the four d-pad directions share one name,
        // so an action bound to all four shows "d-pad" once.
        string P(InputAction a) => pad.PadButtonsOf(a) is { Count: > 0 } b ? string.Join(" / ", b.Select(PadName).Distinct()) : "-";
        string W(InputAction? a) => a is { } x ? PauseMenu.ActionName(x).ToLowerInvariant() : "nothing";
        var lines = new List<string>();
        if (hostMode)
        {
            if (s.MouseAim == MouseAimMode.Turn)
            {
                lines.Add("Host mode: in play the pointer is held in the window and mouse motion turns the aim (Esc frees it).");
                lines.Add("\"Mouse aim: point\" in Settings aims with the pointer instead.");
            }
            else lines.Add("Host mode: the mouse pointer aims (\"Mouse aim: turn\" in Settings turns the aim by mouse motion instead).");
            lines.Add($"The left button, {K(InputAction.HoldFire)} or the pad's right trigger fires while held.");
            lines.Add($"The aim keys ({K(InputAction.AimUp)}, {K(InputAction.AimDown)}, {K(InputAction.AimLeft)}, {K(InputAction.AimRight)}) and the left stick turn the aim.");
        }
        else
        {
            lines.Add($"Aim: {K(InputAction.AimUp)}, {K(InputAction.AimDown)}, {K(InputAction.AimLeft)}, {K(InputAction.AimRight)}; gamepad left stick and d-pad.");
            lines.Add("Mouse: the pointer is the finger; click fires one bolt, hold still for automatic fire.");
        }
        lines.Add($"Mouse wheel (a notch either way): {W(pad.WheelAction)}.  Middle button: {W(pad.MiddleButtonAction)}.  A quick stroke: a homing missile.  Right button, draw a check mark: a bomb.");
        lines.Add($"Fire: {K(InputAction.Fire)} ({P(InputAction.Fire)})   Missile: {K(InputAction.Missile)} ({P(InputAction.Missile)})   Bomb: {K(InputAction.Bomb)} ({P(InputAction.Bomb)})   Weapon: {K(InputAction.Weapon)} ({P(InputAction.Weapon)})");
        lines.Add($"Pause: {K(InputAction.Pause)} ({P(InputAction.Pause)})   Restart: {K(InputAction.Restart)}   Radar: {K(InputAction.Map)} ({P(InputAction.Map)})   Start game: {K(InputAction.Start)} ({P(InputAction.Start)})");
        // The brackets around the conditional are needed, because + binds tighter than ?: and
        // would otherwise join the text to hostMode.
        lines.Add($"Menu: {K(InputAction.Menu)} ({P(InputAction.Menu)})   Fullscreen: {K(InputAction.Fullscreen)}, Alt+Enter   Screenshot: {K(InputAction.Screenshot)}"
            + (hostMode ? "" : $"   Test panel: {K(InputAction.TestPanel)}"));
        lines.Add("In this menu: arrows, Enter, Esc; the mouse; the gamepad's d-pad, A, B.");
        return lines;
    }

    /// <summary>A gamepad button as printed on an Xbox-style pad.</summary>
    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.RightFaceDown => "A",
        GamepadButton.RightFaceRight => "B",
        GamepadButton.RightFaceLeft => "X",
        GamepadButton.RightFaceUp => "Y",
        GamepadButton.LeftFaceUp or GamepadButton.LeftFaceDown or GamepadButton.LeftFaceLeft or GamepadButton.LeftFaceRight => "d-pad",
        GamepadButton.RightTrigger1 => "RB",
        GamepadButton.RightTrigger2 => "RT",
        GamepadButton.LeftTrigger1 => "LB",
        GamepadButton.LeftTrigger2 => "LT",
        GamepadButton.MiddleLeft => "Back",
        GamepadButton.MiddleRight => "Start",
        GamepadButton.Middle => "Guide",
        GamepadButton.LeftThumb => "left stick",
        GamepadButton.RightThumb => "right stick",
        _ => b.ToString(),
    };
}
