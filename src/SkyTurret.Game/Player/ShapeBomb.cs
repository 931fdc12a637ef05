using SkyTurret.Engine;

namespace SkyTurret.Game.Player;

/// <summary>
/// Reacts to shapes drawn on the screen. A "CheckMark" in a game drops a bomb when one is left, silently and
/// whether or not anything is on screen. Whatever the shape, the display named after its template (one of
/// <see cref="displays"/>) then replays its default animation.
/// </summary>
public class ShapeBomb : Behaviour
{
    /// <summary>Name of the template whose recognition drops a bomb.</summary>
    public const string CheckMarkName = "CheckMark";

    /// <summary>On-screen displays, each named after the shape template it belongs to, with an animation player.</summary>
    public SceneObject[] displays = Array.Empty<SceneObject>();

    protected override void OnShape(ShapeMatch match)
    {
        if (match.Name == CheckMarkName)
        {
            var gm = GameManage.Instance;
            var turret = GameManage.playercontrolobject.FindComponent<PlayerControl>()!;
            if (turret.countBomb_now >= 1 && gm.getGameState() == GameManage.GameState.GAMEPLAY)
            {
                gm.RemoveAllEnemyEffect();
                turret.countBomb_Reduce(1);
                gm.UpdateBomb();
            }
        }
        for (int i = 0; i < displays.Length; i++)
        {
            var d = displays[i];
            if (d is null || d.IsRemoved || d.Name != match.Name) continue;
            d.FindComponent<AnimationPlayer>()?.Play();
        }
    }
}
