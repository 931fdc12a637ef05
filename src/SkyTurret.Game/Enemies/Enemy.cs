using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Player;

namespace SkyTurret.Game.Enemies;

/// <summary>
/// Every hostile craft: its life, damage from the player's shots, the injured smoke when life runs low,
/// ramming the turret, the explosions with their sounds and the score. On its own it is the plain enemy,
/// which starts with a random spin and flies straight along −z. The kinds derive from it and replace some
/// of its steps by declaring their own; the creation and late steps are common to all of them.
/// </summary>
public class Enemy : Behaviour
{
    /// <summary>Scale of the random spin given at the start (radians per second per unit of the random vector).</summary>
    public float tumble;

    /// <summary>Flight speed in units per second (the kinds use it as path speed or approach rate).</summary>
    public float speed;

    /// <summary>Effect cloned where the player destroys the enemy; none skips it and its sound.</summary>
    public SceneObject? explosion;

    /// <summary>Effect cloned in front of the turret when the enemy rams it.</summary>
    public SceneObject playerExplosion = null!;

    /// <summary>Effect cloned when a shot hits without destroying; none makes the hit silent.</summary>
    public SceneObject? explosionShot;

    /// <summary>Points added when the player destroys this enemy (shot, homing missile or bomb).</summary>
    public int scoreEnemy;

    /// <summary>Remaining life; at or below 0 the enemy is destroyed.</summary>
    public float m_life = 10f;

    /// <summary>Whether the child "InjuredEffect" smokes once life drops below 40.</summary>
    public bool ifShowInjured;

    /// <summary>Life below which the injured effect runs.</summary>
    internal const float InjuredLife = 40f;

    private ParticleEmitter? p_injured;

    /// <summary>The camera tagged "MainCamera", found at creation.</summary>
    protected SceneObject? maincamera;

    /// <summary>The enemy's own transform, cached at creation (the kinds set it again before their first frame).</summary>
    public Transform m_transform = null!;

    /// <summary>The turret, taken from the manager at creation.</summary>
    public SceneObject player = null!;

    /// <summary>The injured emitter found at creation, if any.</summary>
    internal ParticleEmitter? InjuredEmitter => p_injured;

    protected override void OnCreate()
    {
        maincamera = FindWithTag("MainCamera");
        if (ifShowInjured) p_injured = SceneObject.FindChild("InjuredEffect")?.GetComponent<ParticleEmitter>();
        player = GameManage.playercontrolobject;
        m_transform = Transform;
    }

    protected override void OnFirstFrame() => MoveEnemy();

    /// <summary>The initial motion: a random spin scaled by <see cref="tumble"/> and a straight flight along −forward at <see cref="speed"/>.</summary>
    protected virtual void MoveEnemy()
    {
        var body = GetComponent<PhysicsBody>();
        if (body is null) return;
        body.AngularVelocity = Random.InsideUnitSphere() * tumble;
        body.Velocity = Transform.Forward * -speed;
    }

    protected override void OnContact(TriggerVolume other)
    {
        string tag = other.Tag;
        if (tag == "Boundary" || tag == "Enemy") return;
        if (tag == "Player")
        {
            EnemyAudio.ShakeCamera(maincamera);
            Clone(playerExplosion, other.Transform.Position + new Vector3(0f, 0f, 1f), other.Transform.Rotation);
            EnemyAudio.Play("explosion_asteroid", EnemyAudio.Full);
            Remove(SceneObject);
            return;
        }
        if (tag != "Bolt") return;
        var shot = other.SceneObject;
        Remove(shot);
        var bolt = shot.GetComponent<BoltControl>();
        if (bolt is not null)
        {
            m_life -= bolt.m_power;
            if (m_life <= 0f) Destroyed();
            else if (explosionShot is not null)
            {
                Clone(explosionShot, m_transform.Position, m_transform.Rotation);
                EnemyAudio.Play("hit", EnemyAudio.ForDistance(2f, m_transform.Position, player.Transform.Position));
            }
        }
        if (shot.GetComponent<BoltSuperControl>() is not null) Destroyed();
    }

    private void Destroyed()
    {
        Remove(SceneObject);
        if (explosion is not null)
        {
            Clone(explosion, m_transform.Position, m_transform.Rotation);
            EnemyAudio.Play("explode", EnemyAudio.ForDistance(5f, m_transform.Position, player.Transform.Position));
        }
        GameManage.Instance.UpdateScore(scoreEnemy);
    }

    protected override void OnLateFrame()
    {
        if (m_life < InjuredLife && ifShowInjured && p_injured is not null && p_injured.IsStopped) p_injured.Play();
    }
}
