using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Player;

namespace SkyTurret.Game.Enemies;

/// <summary>
/// The heavy rammer: charges the turret with one impulse and coasts, rolls once (starting its engine sound)
/// when it comes within 20 units, and when destroyed breaks into four debris parts that fly apart from the
/// point of impact. Its kills sound "explode2"; its non-lethal hits are silent.
/// </summary>
public class EnemySuperFirst : Enemy
{
    private PhysicsBody m_rigidbody = null!;

    /// <summary>The four debris parts, each with a physics body; any of them empty means no debris.</summary>
    public SceneObject? pf1, pf2, pf3, pf4;

    private float distanceMin;
    private bool ifTorque;
    private SoundEmitter? audioPlane;

    public EnemySuperFirst() => m_life = 10f;

    /// <summary>Whether the roll has been applied.</summary>
    internal bool Rolled => ifTorque;

    protected override void OnFirstFrame()
    {
        audioPlane = FindComponent<SoundEmitter>();
        if (audioPlane is not null) audioPlane.Volume = GameManage.Instance.P_Volume;
        player = GameManage.playercontrolobject;
        m_transform = Transform;
        m_rigidbody = FindComponent<PhysicsBody>()!;
        distanceMin = 20f;
        ifTorque = false;
        MoveEnemy();
    }

    /// <summary>Turns to the turret and charges it with one impulse of magnitude <see cref="Enemy.speed"/>.</summary>
    protected override void MoveEnemy()
    {
        var target = player.Transform.Position;
        m_transform.LookAt(target);
        var way = target - m_transform.Position;
        if (way.LengthSquared() > 0f) m_rigidbody.AddImpulse(Vector3.Normalize(way) * speed);
    }

    protected override void OnPhysicsStep()
    {
        if (Vector3.Distance(m_transform.Position, player.Transform.Position) < distanceMin && !ifTorque)
        {
            ifTorque = true;
            float r = Random.Next(-0.3f, 0.3f);
            m_rigidbody.AddLocalTorqueImpulse(new Vector3(0f, 0f, -r));
            if (audioPlane is not null && !audioPlane.IsPlaying) audioPlane.Play();
        }
    }

    /// <summary>A hit that does not kill is silent for this kind.</summary>
    protected override string? HitSound => null;

    /// <summary>This kind's kills sound "explode2".</summary>
    protected override string KillSound => "explode2";

    /// <summary>Destroyed: goes, scores and explodes as the kinds that break up do, then throws its debris from the point of impact.</summary>
    protected override void OnKill(TriggerVolume shot, bool byHomingMissile)
    {
        BreakUp(byHomingMissile);
        explosionParts(shot);
    }

    private void explosionParts(TriggerVolume other)
    {
        if (pf1 is null || pf2 is null || pf3 is null || pf4 is null) return;
        var at = other.Transform.Position;
        var parts = new[]
        {
            Clone(pf1, at, Quaternion.Identity),
            Clone(pf2, at, Quaternion.Identity),
            Clone(pf3, at, Quaternion.Identity),
            Clone(pf4, at, Quaternion.Identity),
        };
        var a = new Vector3(Random.Next(2f, 10f), 10f, 0f);
        var b = new Vector3(Random.Next(-10f, -2f), 10f, 0f);
        var c = new Vector3(0f, 0f, Random.Next(1f, 5f));
        var d = new Vector3(0f, 0f, Random.Next(-5f, -1f));
        var impulses = new[] { a, b, c, d };
        foreach (var part in parts) part.FindComponent<PhysicsBody>()?.AddImpulse(impulses[Random.Next(0, 4)]);
        foreach (var part in parts)
        {
            var body = part.FindComponent<PhysicsBody>();
            var spin = Random.InsideUnitSphere();
            float scale = Random.Next(-10f, 10f);
            if (body is not null) body.AngularVelocity = spin * scale;
        }
    }
}
