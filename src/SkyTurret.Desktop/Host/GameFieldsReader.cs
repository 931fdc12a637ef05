using SkyTurret.Engine;
using SkyTurret.Game;
using SkyTurret.Game.Director;
using SkyTurret.Game.Player;

namespace SkyTurret.Desktop.Host;

/// <summary>Reads the game's own values for the host's <c>state</c> answer.</summary>
internal static class GameFieldsReader
{
    /// <summary>The state source the desktop host answers <c>query</c> from.</summary>
    public static IGameStateSource Source { get; } = new EngineGameStateSource(Read);

    /// <summary>An angle in degrees within (−180, 180].</summary>
    internal static float Degrees(float a)
    {
        if (!float.IsFinite(a)) return a;
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }

    /// <summary>The manager's and the turret's values, or none while the scene has no manager.</summary>
    public static HostGameFields? Read(World world)
    {
        var gm = GameManage.Instance;
        if (gm is null || gm.SceneObject is null || gm.SceneObject.IsRemoved || gm.World != world) return null;
        var turret = GameManage.playercontrolobject?.FindComponent<PlayerControl>();
        var directors = world.FindAllComponents<WaveDirector>();
        var angles = turret?.Transform.LocalEulerAngles;
        return new HostGameFields
        {
            GameState = gm.getGameState().ToString(),
            Score = gm.score,
            Life = turret?.m_life_now,
            LifeMax = turret?.m_life,
            Missiles = turret?.countZZ_now,
            Bombs = turret?.countBomb_now,
            Weapon = turret?.CurrentBolt.ToString(),
            Background = gm.P_Background,
            FireState = gm.P_FireState,
            Volume = gm.P_Volume,
            Wave = directors.Count > 0 ? directors[0].wave : null,
            AimX = angles is { } a ? Degrees(a.X) : null,
            AimY = angles is { } b ? Degrees(b.Y) : null,
        };
    }
}
