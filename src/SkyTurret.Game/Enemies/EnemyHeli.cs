using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Player;

namespace SkyTurret.Game.Enemies;

/// <summary>
/// The attack helicopter: flies half a circle to a point in front of the turret, turns to face it, shakes,
/// fires a missile, hovers, flies a full circle back to the same point, and repeats for as long as it lives.
/// Each step of the cycle starts the next through the tween facility's completion callbacks. Ramming and
/// non-lethal hits are silent; when destroyed it throws three debris parts from the point of impact.
/// </summary>
public class EnemyHeli : Enemy
{
    /// <summary>Path speed of both flights, in units per second.</summary>
    internal const float FlightSpeed = 20f;

    /// <summary>The missile: an enemy shot.</summary>
    public SceneObject shot = null!;

    /// <summary>Where the missile is placed.</summary>
    public Transform shotSpawn = null!;

    private Transform m_transform_player = null!;

    /// <summary>Debris parts thrown when destroyed, each with a physics body.</summary>
    public SceneObject? pf1, pf2, pf3;

    private SceneObject enemys = null!;
    private Vector3 psEnd;
    private Vector3[] path_one = Array.Empty<Vector3>();
    private Vector3[] path_two = Array.Empty<Vector3>();

    public EnemyHeli() => m_life = 10f;

    /// <summary>The approach (half a circle) and the return (a full circle).</summary>
    internal IReadOnlyList<Vector3> PathOne => path_one;
    internal IReadOnlyList<Vector3> PathTwo => path_two;

    protected override void OnFirstFrame()
    {
        m_transform = Transform;
        m_transform_player = GameManage.playercontrolobject.Transform;
        enemys = Find(SceneNames.Enemys)!;
        psEnd = new Vector3(0f, 0f, 12f);
        GeneratePath();
        EnemyMoveFirst();
    }

    /// <summary>Builds both paths on the horizontal circle through the spawn point and (0, 0, 12).</summary>
    public void GeneratePath()
    {
        var p = m_transform.Position;
        var c = (p + psEnd) / 2f;
        float r = Vector3.Distance(p, c);
        int k = Random.Next(0, 2);
        path_one = new Vector3[7];
        path_two = new Vector3[13];
        for (int i = 0; i < path_one.Length; i++)
            path_one[i] = OnCircle(c, r, k == 1 ? 360f - 30f * i : 30f * i);
        for (int i = 0; i < path_two.Length; i++)
            path_two[i] = OnCircle(c, r, k == 1 ? 180f - 30f * i : 180f + 30f * i);
    }

    private static Vector3 OnCircle(Vector3 c, float r, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        return new Vector3(c.X + r * MathF.Sin(a), c.Y, c.Z + r * MathF.Cos(a));
    }

    /// <summary>The approach along the half circle; placed on its first point at once.</summary>
    public void EnemyMoveFirst() => Fly(path_one, 0f, moveToPath: false);

    /// <summary>The full circle back to the near point, after five seconds of hovering.</summary>
    public void EnemyMoveTwo() => Fly(path_two, 5f, moveToPath: true);

    private void Fly(Vector3[] path, float delay, bool moveToPath) =>
        Tweens.MoveAlongPath(SceneObject, new PathTweenOptions
        {
            Points = path,
            Speed = FlightSpeed,
            Ease = Ease.Linear,
            Delay = delay,
            OrientToPath = true,
            LookAhead = 0.01f,
            MoveToPath = moveToPath,
            Loop = LoopMode.None,
            OnComplete = nameof(HeliMoveEnd),
        });

    /// <summary>Arrived: turn over 3 s to face the turret, after 0.1 s.</summary>
    public void HeliMoveEnd() =>
        Tweens.LookAt(SceneObject, m_transform_player.Position, 3f, Ease.InOutExpo, 0.1f, nameof(HeliRotateEnd));

    /// <summary>Facing the turret: shake for 1 s.</summary>
    public void HeliRotateEnd() =>
        Tweens.ShakePosition(SceneObject, new Vector3(0.3f, 0.3f, 0f), 1f, Space.Self, nameof(HeliShakeEnd));

    /// <summary>Shaken: fire, then circle again.</summary>
    public void HeliShakeEnd()
    {
        Fire();
        EnemyMoveTwo();
    }

    /// <summary>Clones the missile at the muzzle under "Enemys", with its sound.</summary>
    public void Fire()
    {
        var missile = Clone(shot, shotSpawn.Position, shotSpawn.Rotation);
        EnemyAudio.Play("missile", EnemyAudio.ForDistance(5f, m_transform.Position, player.Transform.Position));
        missile.SetParent(enemys, true);
    }

    /// <summary>Ramming is silent for this kind.</summary>
    protected override string? RamSound => null;

    /// <summary>A hit that does not kill is silent for this kind.</summary>
    protected override string? HitSound => null;

    /// <summary>Destroyed: goes, scores and explodes as the kinds that break up do, then throws its debris from the point of impact.</summary>
    protected override void OnKill(TriggerVolume shot, bool byHomingMissile)
    {
        BreakUp(byHomingMissile);
        explosionParts(shot);
    }

    private void explosionParts(TriggerVolume other)
    {
        if (pf1 is null || pf2 is null || pf3 is null) return;
        var at = other.Transform.Position;
        Throw(pf1, at, new Vector3(5f, 10f, 5f));
        Throw(pf2, at, new Vector3(-5f, 10f, 5f));
        Throw(pf3, at, new Vector3(5f, 10f, -5f));
    }

    private void Throw(SceneObject part, Vector3 at, Vector3 impulse) =>
        Clone(part, at, Quaternion.Identity).FindComponent<PhysicsBody>()?.AddImpulse(impulse);
}
