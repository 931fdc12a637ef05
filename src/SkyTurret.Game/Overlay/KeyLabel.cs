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
    public PlayerOptions playerOptions = null!;

    private UIText? _text;
    private int _written = -1;

    protected override void OnFirstFrame() => Write();

    protected override void OnLateFrame()
    {
        if (playerOptions.KeyLabelsVersion != _written) Write();
    }

    private void Write()
    {
        _text ??= FindComponent<UIText>();
        if (_text is null) return;
        _written = playerOptions.KeyLabelsVersion;
        _text.Text = playerOptions.WithKeys(template);
    }

    /// <summary>Makes <paramref name="text"/> follow the key names in <paramref name="template"/>; its text is written at once.</summary>
    public static UIText Follow(UIText text, string template, PlayerOptions playerOptions)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(playerOptions);
        text.Text = playerOptions.WithKeys(template);
        text.SceneObject.Attach(new KeyLabel { template = template, playerOptions = playerOptions });
        return text;
    }
}
