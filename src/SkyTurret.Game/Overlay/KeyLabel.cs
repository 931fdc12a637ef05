using SkyTurret.Engine;

namespace SkyTurret.Game.Overlay;

/// <summary>
/// Keeps a text that names keys ("Missile  ({Q})") in line with the keys the player bound: written when it is
/// made, and again in the late step of a frame after the player's key labels changed (at once while the text
/// shows, or in the frame it comes back).
/// </summary>
public sealed class KeyLabel : Behaviour
{
    /// <summary>The text with key names in braces.</summary>
    public string template = "";

    /// <summary>Where the shown names come from.</summary>
    public PlayerPrefs prefs = null!;

    private UIText? _text;
    private int _written = -1;

    protected override void OnFirstFrame() => Write();

    protected override void OnLateFrame()
    {
        if (prefs.KeyLabelsVersion != _written) Write();
    }

    private void Write()
    {
        _text ??= GetComponent<UIText>();
        if (_text is null) return;
        _written = prefs.KeyLabelsVersion;
        _text.Text = prefs.WithKeys(template);
    }

    /// <summary>Makes <paramref name="text"/> follow the key names in <paramref name="template"/>; its text is written at once.</summary>
    public static UIText Follow(UIText text, string template, PlayerPrefs prefs)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(prefs);
        text.Text = prefs.WithKeys(template);
        text.SceneObject.AddComponent(new KeyLabel { template = template, prefs = prefs });
        return text;
    }
}
