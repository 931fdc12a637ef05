using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Events;

namespace SkyTurret.Game.Enemies;

/// <summary>
/// Every enemy projectile (missiles, bombs, heavy shots): flies straight at constant speed toward where
/// the turret stood when it started, and ends at the turret, shot down by any player's shot (worth
/// <see cref="scoreEnemy"/>), by leaving the play area, or 60 seconds after it started.
/// </summary>
public class BoltEnemyControl : Behaviour
{
    /// <summary>Seconds from the first frame to removal.</summary>
    internal const float Lifetime = 60f;

    /// <summary>Flight speed in units per second.</summary>
    public float m_speed;

    /// <summary>Effect cloned in front of the turret when the shot reaches it.</summary>
    public SceneObject playerExplosion = null!;

    /// <summary>Effect cloned where the shot is shot down; none skips it and its sound.</summary>
    public SceneObject? explosion;

    /// <summary>Points added when the player shoots the shot down.</summary>
    public int scoreEnemy = 100;

    /// <summary>The turret's transform, taken before the first frame.</summary>
    protected Transform m_transformPlayer = null!;

    /// <summary>The shot's own transform, taken before the first frame.</summary>
    protected Transform m_transform = null!;

    private SceneObject? maincamera;

    /// <summary>Whether the shot turns its nose to the turret when it starts (the flight does not depend on it).</summary>
    public bool ifLookatPlayer;

    protected override void OnCreate() => maincamera = FindTagged(Tags.MainCamera);

    protected override void OnFirstFrame()
    {
        m_transform = Transform;
        var target = FindTagged(Tags.Player);
        if (target is null)
        {
            Log($"{Name}: no object tagged Player to fly at");
            Remove(SceneObject, Lifetime);
            return;
        }
        m_transformPlayer = target.Transform;
        if (ifLookatPlayer) m_transform.LookAt(m_transformPlayer.Position);
        var way = m_transformPlayer.Position - m_transform.Position;
        // A shot started on the turret has no direction and stays where it is.
        var direction = way.LengthSquared() > 0f ? Vector3.Normalize(way) : Vector3.Zero;
        var body = FindComponent<PhysicsBody>();
        if (body is not null) body.Velocity = direction * m_speed;
        Remove(SceneObject, Lifetime);
    }

    protected override void OnContact(TriggerVolume other)
    {
        if (other.Tag == Tags.Player)
        {
            Raise(new TurretRammed(SceneObject, Transform.Position, other.Transform.Position));
            EnemyAudio.ShakeCamera(maincamera);
            Clone(playerExplosion, other.Transform.Position + new Vector3(0f, 0f, 1f), other.Transform.Rotation);
            EnemyAudio.Play("explosion_asteroid", EnemyAudio.Full);
            Remove(SceneObject);
            return;
        }
        if (other.Tag != Tags.Bolt) return;
        Raise(new EnemyKilled(SceneObject, GameEvents.CauseOf(other), Transform.Position, scoreEnemy));
        if (explosion is not null)
        {
            try
            {
                var at = Transform.Position;
                Clone(explosion, at, Quaternion.Identity);
                EnemyAudio.Play("explode2", EnemyAudio.ForDistance(5f, at, Vector3.Zero));
            }
            catch (Exception)
            {
                // Whatever fails in the effect or its sound, the shoot-down still scores and removes both objects.
            }
        }
        GameManage.Instance.UpdateScore(scoreEnemy);
        Remove(SceneObject);
        Remove(other.SceneObject);
    }
}
