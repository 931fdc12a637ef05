using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Events;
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
        maincamera = FindTagged(Tags.MainCamera);
        if (ifShowInjured) p_injured = SceneObject.FindChild(SceneNames.InjuredEffect)?.FindComponent<ParticleEmitter>();
        player = GameManage.playercontrolobject;
        m_transform = Transform;
    }

    protected override void OnFirstFrame() => MoveEnemy();

    /// <summary>The initial motion: a random spin scaled by <see cref="tumble"/> and a straight flight along −forward at <see cref="speed"/>.</summary>
    protected virtual void MoveEnemy()
    {
        var body = FindComponent<PhysicsBody>();
        if (body is null) return;
        body.AngularVelocity = Random.InsideUnitSphere() * tumble;
        body.Velocity = Transform.Forward * -speed;
    }

    /// <summary>
    /// The contact step of every kind, in this order: boundaries and other enemies are ignored; the turret
    /// is rammed (<see cref="OnRam"/>); a player's shot is removed, and a bolt takes its power from the life
    /// and either kills (<see cref="OnKill"/>) or hits (<see cref="OnHit"/>, only with an
    /// <see cref="explosionShot"/>); a homing missile kills whatever the life. The kinds change what a ram,
    /// a hit and a kill do through those hooks. Removals take effect at the end of the frame, so the hooks
    /// still read the positions of the enemy and of the shot.
    /// </summary>
    protected override void OnContact(TriggerVolume other)
    {
        string tag = other.Tag;
        if (tag == Tags.Boundary || tag == Tags.Enemy) return;
        if (tag == Tags.Player)
        {
            Raise(new TurretRammed(SceneObject, Transform.Position, other.Transform.Position));
            OnRam(other);
            return;
        }
        if (tag != Tags.Bolt) return;
        var shot = other.SceneObject;
        Remove(shot);
        var bolt = shot.FindComponent<BoltControl>();
        if (bolt is not null)
        {
            m_life -= bolt.m_power;
            if (m_life <= 0f) Killed(other, byHomingMissile: false);
            else
            {
                Raise(new EnemyHit(SceneObject, Transform.Position, m_life));
                if (explosionShot is not null) OnHit(explosionShot);
            }
        }
        if (shot.FindComponent<BoltSuperControl>() is not null) Killed(other, byHomingMissile: true);
    }

    private void Killed(TriggerVolume shot, bool byHomingMissile)
    {
        Raise(new EnemyKilled(SceneObject, byHomingMissile ? KillCause.Missile : KillCause.Bolt, Transform.Position, scoreEnemy));
        OnKill(shot, byHomingMissile);
    }

    /// <summary>The sound of ramming the turret, at full volume; none rams silently.</summary>
    protected virtual string? RamSound => "explosion_asteroid";

    /// <summary>The sound of a hit that does not kill, at the distance-scaled volume of weight 2; none hits silently.</summary>
    protected virtual string? HitSound => "hit";

    /// <summary>The sound of <see cref="explosion"/>, at the distance-scaled volume of weight 5.</summary>
    protected virtual string KillSound => "explode";

    /// <summary>
    /// The enemy rams the turret (<paramref name="turret"/>): camera shake, <see cref="playerExplosion"/> just
    /// in front of the turret, <see cref="RamSound"/>, and the enemy goes. No score; the turret takes its own life.
    /// </summary>
    protected virtual void OnRam(TriggerVolume turret)
    {
        EnemyAudio.ShakeCamera(maincamera);
        Clone(playerExplosion, turret.Transform.Position + new Vector3(0f, 0f, 1f), turret.Transform.Rotation);
        if (RamSound is not null) EnemyAudio.Play(RamSound, EnemyAudio.Full);
        Remove(SceneObject);
    }

    /// <summary>A bolt hit that leaves the enemy alive: <paramref name="effect"/> at the enemy, with <see cref="HitSound"/>.</summary>
    protected virtual void OnHit(SceneObject effect)
    {
        Clone(effect, m_transform.Position, m_transform.Rotation);
        if (HitSound is not null)
            EnemyAudio.Play(HitSound, EnemyAudio.ForDistance(2f, m_transform.Position, player.Transform.Position));
    }

    /// <summary>
    /// The player destroyed the enemy with <paramref name="shot"/> (a bolt that took the last of its life, or a
    /// homing missile): the enemy goes, explodes and adds <see cref="scoreEnemy"/>.
    /// </summary>
    protected virtual void OnKill(TriggerVolume shot, bool byHomingMissile)
    {
        Remove(SceneObject);
        Explode();
        AddScore();
    }

    /// <summary>
    /// The kill of the kinds that break into debris (their debris follows): the enemy goes, then a bolt's kill
    /// scores before it explodes and a homing missile's explodes before it scores.
    /// </summary>
    protected void BreakUp(bool byHomingMissile)
    {
        Remove(SceneObject);
        if (byHomingMissile)
        {
            Explode();
            AddScore();
        }
        else
        {
            AddScore();
            Explode();
        }
    }

    /// <summary><see cref="explosion"/> at the enemy with <see cref="KillSound"/>; nothing without an explosion.</summary>
    protected void Explode()
    {
        if (explosion is null) return;
        Clone(explosion, m_transform.Position, m_transform.Rotation);
        EnemyAudio.Play(KillSound, EnemyAudio.ForDistance(5f, m_transform.Position, player.Transform.Position));
    }

    /// <summary>Adds <see cref="scoreEnemy"/> to the game's score.</summary>
    protected void AddScore() => GameManage.Instance.UpdateScore(scoreEnemy);

    protected override void OnLateFrame()
    {
        if (m_life < InjuredLife && ifShowInjured && p_injured is not null && p_injured.IsStopped) p_injured.Play();
    }
}
