using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Pickups;

namespace SkyTurret.Game.Tests.Pickups;

/// <summary>The real scene with helpers to place pickups and the things that touch them.</summary>
internal static class PickupFixture
{
    public static readonly Vector3 Far = new(0f, 0f, 50f);

    /// <summary>Clones an ordinary template (0 missile, 1 bomb, 2 life) under "Enemys"; <paramref name="type"/> overrides its grant before its first frame.</summary>
    public static SceneObject PlaceBonus(Game g, int template, Vector3 at, int? type = null)
    {
        var o = g.World.Clone(g.Manager.BonusAll[template], at, Quaternion.Identity, g.Enemys);
        if (type is int t) o.FindComponent<Bonus>()!.BonusType = t;
        return o;
    }

    public static SceneObject PlaceSuper(Game g, Vector3 at) =>
        g.World.Clone(g.Manager.prefabBonusSuper!, at, Quaternion.Identity, g.Enemys);

    /// <summary>A bare trigger volume with a tag, like a shot or an enemy reduced to what a contact sees.</summary>
    public static SceneObject Volume(Game g, string tag, Vector3 at, float radius = 0.3f)
    {
        var o = g.World.CreateObject("Toucher_" + tag);
        o.Tag = tag;
        o.Transform.Position = at;
        o.Attach(TriggerVolume.Sphere(radius));
        return o;
    }

    /// <summary>Takes <paramref name="lives"/> lives from the turret through enemy contacts.</summary>
    public static void Hurt(Game g, int lives)
    {
        for (int i = 0; i < lives; i++)
        {
            var e = Volume(g, "Enemy", Vector3.Zero);
            g.H.Step();
            g.World.Remove(e);
            g.H.Step();
        }
    }

    public static AnimationPlayer Pulse(Game g, string name) => g.World.FindIncludingInactive(name)!.FindComponent<AnimationPlayer>()!;

    public static string Label(Game g, string name) => g.World.FindIncludingInactive(name)!.FindComponent<UIText>()!.Text;

    /// <summary>How often each HUD element (missiles, bombs, life) has been refreshed.</summary>
    public static (int zz, int bomb, int life) Refreshes(Game g) =>
        (Pulse(g, "UI_ZZ_Text").PlayCount, Pulse(g, "UI_Bomb_Text").PlayCount, Pulse(g, "UI_Life").PlayCount);

    /// <summary>Keeps the manager's bonus routines from being started by the scene, so a test starts the ones it wants.</summary>
    public static void HoldStarter(Game g) => g.H.Get("BonusSpawnStarter").FindComponent<BonusRoutineStarter>()!.Enabled = false;

    /// <summary>
    /// Steps <paramref name="seconds"/> and reports each pickup placed under "Enemys" meanwhile, once, with the game
    /// time and the position at the end of the frame that placed it (before any physics step moved it). Pickups
    /// already there are not reported; <paramref name="before"/> runs once those are noted, before the first frame.
    /// </summary>
    public static List<(double time, SceneObject obj, Vector3 at)> Watch(Game g, double seconds,
        Action<SceneObject>? onPlaced = null, Action? before = null)
    {
        var seen = new HashSet<SceneObject>(g.Enemys.Children);
        before?.Invoke();
        var placed = new List<(double, SceneObject, Vector3)>();
        int frames = (int)Math.Round(seconds / g.H.FrameTime);
        for (int i = 0; i <= frames; i++)
        {
            if (i > 0) g.H.Step();
            foreach (var c in g.Enemys.Children)
            {
                if (!c.IsAlive || !seen.Add(c)) continue;
                if (c.FindComponent<Bonus>() is null && c.FindComponent<BonusSuper>() is null) continue;
                placed.Add((g.H.Time, c, c.Transform.Position));
                onPlaced?.Invoke(c);
            }
        }
        return placed;
    }
}
