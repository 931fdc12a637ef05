using SkyTurret.Engine;

namespace SkyTurret.Game.Host;

/// <summary>
/// Shows and hides the test-button panel with a key, and while it shows, lets digit keys, "Minus" and
/// "Backspace" edit the number in its label "TextInputX".
/// </summary>
public sealed class DebugPanel : Behaviour
{
    private static readonly string[] s_digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    /// <summary>The panel to toggle.</summary>
    public SceneObject? panel;

    /// <summary>The label the typed number goes into.</summary>
    public UIText? input;

    /// <summary>The key that toggles the panel.</summary>
    public string toggleKey = "F1";

    /// <summary>Most characters the label takes.</summary>
    public int maxLength = 11;

    protected override void OnFrame()
    {
        if (panel is null) return;
        if (Input.WasKeyPressed(toggleKey)) panel.SetActiveFlag(!panel.ActiveFlag);
        if (!panel.IsActive || input is null) return;
        var text = input.Text;
        for (int d = 0; d < s_digits.Length; d++)
            if (Input.WasKeyPressed(s_digits[d]) && text.Length < maxLength) text += s_digits[d];
        if (Input.WasKeyPressed("Minus") && text.Length < maxLength) text += "-";
        if (Input.WasKeyPressed("Backspace") && text.Length > 0) text = text[..^1];
        input.Text = text;
    }
}
