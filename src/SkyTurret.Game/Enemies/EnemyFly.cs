using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Enemies;

/// <summary>
/// The fighter: one pass along a three-point path from its spawn point through (0, 0, 30) to the mirrored
/// point (−x₀, 0, −20) behind the turret, coming in fast and slowing toward the end, nose along the path.
/// Only the tween facility moves it; at the path's end it stays where it is.
/// </summary>
public class EnemyFly : Enemy
{
    private Vector3[] pathPlane = Array.Empty<Vector3>();

    /// <summary>The path built before the first frame.</summary>
    internal IReadOnlyList<Vector3> Path => pathPlane;

    public EnemyFly() => m_life = 10f;

    protected override void OnFirstFrame()
    {
        m_transform = Transform;
        var p = m_transform.Position;
        pathPlane = new[] { p, new Vector3(0f, 0f, 30f), new Vector3(-p.X, 0f, -20f) };
        Tweens.MoveAlongPath(SceneObject, new PathTweenOptions
        {
            Points = pathPlane,
            Speed = speed,
            Ease = Ease.OutQuart,
            OrientToPath = true,
            LookAhead = 0.05f,
            MoveToPath = true,
            Loop = LoopMode.None,
        });
    }
}
