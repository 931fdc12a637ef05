namespace SkyTurret.Game;

/// <summary>
/// The player's choices that reach the game's own extras (effects, map markers, the keys named on screen):
/// one shared object, handed to the scene when it is built and changed in place by the program's settings
/// while it runs. The game's rules never read it.
/// </summary>
public sealed class PlayerOptions
{
    /// <summary>The name that stands for the four aim keys together in a text.</summary>
    public const string AimKeysName = "Aim";

    private static readonly Dictionary<string, string> s_shownByDefault = new(StringComparer.Ordinal)
    {
        ["Escape"] = "Esc",
        [AimKeysName] = "arrow keys, WASD",
    };

    private Dictionary<string, string> _keyLabels = new(StringComparer.Ordinal);

    /// <summary>Whether our own camera effects (the hurt shake, the death moment's tilt) move the view.</summary>
    public bool CameraShake { get; set; } = true;

    /// <summary>Whether map markers and effects tell things apart by shape as well as by colour.</summary>
    public bool MarkerShapes { get; set; }

    /// <summary>Goes up by one at each change of the key labels, so that texts naming keys know to be written again.</summary>
    public int KeyLabelsVersion { get; private set; }

    /// <summary>
    /// How a key the game names is shown: the game names each shortcut by the key it has on a fresh install
    /// ("Q" for the missile button), and the program tells which key that is now.
    /// </summary>
    public string KeyLabel(string key) =>
        _keyLabels.TryGetValue(key, out var s) || s_shownByDefault.TryGetValue(key, out s) ? s : key;

    /// <summary>Replaces the shown names of the keys (those left out are shown by their own name).</summary>
    public void SetKeyLabels(IReadOnlyDictionary<string, string> labels)
    {
        ArgumentNullException.ThrowIfNull(labels);
        var next = new Dictionary<string, string>(labels, StringComparer.Ordinal);
        if (next.Count == _keyLabels.Count && next.All(p => _keyLabels.TryGetValue(p.Key, out var v) && v == p.Value)) return;
        _keyLabels = next;
        KeyLabelsVersion++;
    }

    /// <summary>
    /// <paramref name="template"/> with every key name in braces ("Missile  ({Q})") replaced by its shown name;
    /// a brace without its pair is kept as it is.
    /// </summary>
    public string WithKeys(string template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var sb = new System.Text.StringBuilder(template.Length);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0)
            {
                sb.Append(template, i, template.Length - i);
                break;
            }
            sb.Append(template, i, open - i).Append(KeyLabel(template[(open + 1)..close]));
            i = close + 1;
        }
        return sb.ToString();
    }
}
