using SkyTurret.Engine;

namespace SkyTurret.Game.Enemies;

/// <summary>
/// The heavy gunship: flies straight along −forward at constant velocity without spin, and fires a shot
/// <see cref="delay"/> seconds after its first frame and then every <see cref="fireRate"/> seconds, but only
/// while it is farther than 15 units from the turret.
/// </summary>
public class EnemySuper : Enemy
{
    /// <summary>The enemy shot to fire.</summary>
    public SceneObject shot = null!;

    /// <summary>The muzzle, whose position and rotation the shot takes.</summary>
    public Transform shotSpawn = null!;

    /// <summary>Seconds between shots.</summary>
    public float fireRate;

    /// <summary>Seconds from the first frame to the first shot.</summary>
    public float delay;

    private Transform transfrom_player = null!;
    private new Transform m_transform = null!;
    private SceneObject enemys = null!;
    private float distanceMin = 15f;

    public EnemySuper() => m_life = 10f;

    protected override void OnFirstFrame()
    {
        transfrom_player = GameManage.playercontrolobject.Transform;
        enemys = Find(SceneNames.Enemys)!;
        m_transform = Transform;
        ScheduleRepeating(nameof(Fire), delay, fireRate);
        MoveEnemy();
    }

    /// <summary>Straight along −forward at <see cref="Enemy.speed"/>, with no spin.</summary>
    protected override void MoveEnemy()
    {
        var body = FindComponent<PhysicsBody>();
        if (body is not null) body.Velocity = Transform.Forward * -speed;
    }

    private void Fire()
    {
        if (System.Numerics.Vector3.Distance(m_transform.Position, transfrom_player.Position) <= distanceMin) return;
        FindComponent<SoundEmitter>()?.Play();
        var s = Clone(shot, shotSpawn.Position, shotSpawn.Rotation);
        s.SetParent(enemys, true);
    }
}
