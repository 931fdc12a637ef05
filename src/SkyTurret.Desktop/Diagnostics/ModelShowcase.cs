using System.Globalization;
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game;
using SkyTurret.Game.Enemies;

namespace SkyTurret.Desktop.Diagnostics;

/// <summary>
/// Puts still copies of the game's templates in a row in front of the turret's eye, for looking at the
/// models close and far (hidden option --show-models). The copies' behaviours are switched off, apart from
/// the spinning parts, and the HUD is hidden; nothing spawns.
/// </summary>
internal static class ModelShowcase
{
    private static readonly string[] s_folders = { "", "Enemies/", "Enemies/Shots/", "Pickups/", "Player/" };

    /// <summary>The names and the distance, from "NAME[,NAME...][@DISTANCE][/YAW]"; null with a message when they cannot be read.</summary>
    public static (string[] Names, float Distance, float Yaw)? Parse(string text, out string? error)
    {
        error = null;
        float distance = 12f, yaw = 0f;
        var s = text;
        int slash = s.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            if (!float.TryParse(s[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out yaw)) { error = "--show-models: the yaw after '/' is not a number"; return null; }
            s = s[..slash];
        }
        int at = s.IndexOf('@', StringComparison.Ordinal);
        if (at >= 0)
        {
            if (!float.TryParse(s[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out distance) || distance <= 0f)
            { error = "--show-models: the distance after '@' must be a positive number"; return null; }
            s = s[..at];
        }
        var names = s.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (names.Length == 0) { error = "--show-models needs at least one template name"; return null; }
        return (names, distance, yaw);
    }

    /// <summary>Called after the game's scene is built.</summary>
    public static void Place(World world, IReadOnlyList<string> names, float distance, float yaw)
    {
        // The screens stay up until the scene's own first steps have found and set them up (the game manager
        // looks its screens up by name, which finds active objects only); then they are hidden.
        world.CreateObject("ModelShowcase").Attach<HideScreens>();
        var eye = world.Find(SceneNames.Camera_app)?.Transform.Position ?? Vector3.Zero;
        float spacing = distance * 0.9f;
        for (int i = 0; i < names.Count; i++)
        {
            SceneObject? template = null;
            foreach (var f in s_folders)
                if ((template = world.ResourceRegistry.Load<SceneObject>(f + names[i])) is not null) break;
            if (template is null)
            {
                world.Log.Write($"show-models: no template named {names[i]}");
                continue;
            }
            float x = (i - (names.Count - 1) * 0.5f) * spacing;
            var copy = world.Clone(template, eye + new Vector3(x, 0f, distance), Angles.ToQuaternion(0f, yaw, 0f));
            Freeze(copy);
        }
    }

    /// <summary>Hides the canvas of the screens in its first-frame step, which runs after those of the scene built before it.</summary>
    private sealed class HideScreens : Behaviour
    {
        protected override void OnFirstFrame() => Find("Canvas")?.SetActiveFlag(false);
    }

    private static void Freeze(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is Behaviour b && b is not HeliRotor) b.Enabled = false;
        foreach (var child in o.Children) Freeze(child);
    }
}
