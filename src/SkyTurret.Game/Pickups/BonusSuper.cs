using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Events;
using SkyTurret.Game.Player;

namespace SkyTurret.Game.Pickups;

/// <summary>
/// The super pickup: flies a random path across the field towards x = 0 and on past it, and back, without
/// end (20 s a pass, cubic ease-in-out), turning about its own up axis at 90°/s. A player shot or the turret
/// entering its trigger volume collects it: one missile, one bomb and one point of life.
/// </summary>
public class BonusSuper : Behaviour
{
    /// <summary>Seconds the tween takes for one pass along the path.</summary>
    public const float PassDuration = 20f;

    /// <summary>Degrees per second about the pickup's own up axis.</summary>
    public const float TurnRate = 90f;

    /// <summary>Effect cloned where the pickup is collected; none skips it.</summary>
    public SceneObject? explosion;

    private Transform m_transform = null!;
    private PlayerControl playerscript = null!;
    private int pointCount = 6;
    private float pathLength = 25f;
    private float pointDeviation = 5f;
    private Vector3[] path = Array.Empty<Vector3>();
    private Vector3 rootPosition;

    protected override void OnFirstFrame()
    {
        m_transform = Transform;
        playerscript = GameManage.playercontrolobject.FindComponent<PlayerControl>()!;
        GenerateRandomPath();
        Tweens.MoveAlongPath(SceneObject, new PathTweenOptions
        {
            Points = path,
            Duration = PassDuration,
            Ease = Ease.InOutCubic,
            Loop = LoopMode.PingPong,
        });
    }

    /// <summary>
    /// Builds the flight path from the current world position: <c>pointCount</c> inner points a step of
    /// <c>pathLength</c> ÷ <c>pointCount</c> apart in x, heading towards x = 0 (towards +x from x = 0 itself),
    /// each off by up to <c>pointDeviation</c> in z and y (drawn in that order), and an end point one step
    /// further at the start's height and depth.
    /// </summary>
    private void GenerateRandomPath()
    {
        rootPosition = m_transform.Position;
        path = new Vector3[pointCount + 2];
        float step = pathLength / pointCount;
        float d = rootPosition.X > 0f ? -1f : 1f;
        path[0] = rootPosition;
        path[pointCount + 1] = new Vector3(rootPosition.X + d * (pathLength + step), rootPosition.Y, rootPosition.Z);
        for (int i = 1; i <= pointCount; i++)
        {
            float dz = Random.Next(-pointDeviation, pointDeviation);
            float dy = Random.Next(-pointDeviation, pointDeviation);
            path[i] = new Vector3(rootPosition.X + d * step * i, rootPosition.Y + dy, rootPosition.Z + dz);
        }
    }

    protected override void OnFrame() => m_transform.Rotate(Vector3.UnitY, TurnRate * Clock.DeltaTime, Space.Self);

    protected override void OnContact(TriggerVolume other)
    {
        if (!BonusCollection.IsCollector(other)) return;
        var manager = GameManage.Instance;
        playerscript.countZZ_Plus(1);
        manager.UpdateZZ();
        playerscript.countBomb_Plus(1);
        manager.UpdateBomb();
        playerscript.PlayerLife_PLus(1);
        manager.UpdateLife();
        Raise(new PickupCollected(SceneObject, Transform.Position, 1, 1, 1));
        BonusCollection.Finish(this, explosion, other);
    }
}
