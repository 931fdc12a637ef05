using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Enemies;

/// <summary>
/// The turning gunship: keeps its nose on the turret and glides toward where the turret stood at its first
/// frame, covering the fraction <see cref="Enemy.speed"/> × frame time of the remaining way each frame. Once
/// within its firing distance (drawn in [10, 20]) it stops and, every 12 seconds, shakes for one second and fires.
/// </summary>
public class EnemyRotate : Enemy
{
    /// <summary>Seconds between two shake-and-fire rounds.</summary>
    internal const float FireInterval = 12f;

    /// <summary>The missile: an enemy shot.</summary>
    public SceneObject shot = null!;

    /// <summary>Where the missile is placed.</summary>
    public Transform shotSpawn = null!;

    private Vector3 position_end;
    private SceneObject enemys = null!;
    private float distanceMin;
    private bool isFire;

    public EnemyRotate() => m_life = 10f;

    /// <summary>The firing distance drawn before the first frame.</summary>
    internal float FiringDistance => distanceMin;

    /// <summary>Whether the shake-and-fire timer has been started.</summary>
    internal bool TimerStarted => isFire;

    protected override void OnFirstFrame()
    {
        player = GameManage.playercontrolobject;
        m_transform = Transform;
        position_end = player.Transform.Position;
        enemys = Find(SceneNames.Enemys)!;
        distanceMin = Random.Next(10f, 20f);
        isFire = false;
    }

    protected override void OnFrame()
    {
        var target = player.Transform.Position;
        m_transform.LookAt(target);
        var pos = m_transform.Position;
        float d = Vector3.Distance(pos, target);
        if (d > distanceMin)
        {
            float t = Math.Clamp(speed * Clock.DeltaTime, 0f, 1f);
            m_transform.Position = pos + (position_end - pos) * t;
        }
        else if (!isFire)
        {
            isFire = true;
            ScheduleRepeating(nameof(enemyShake), 0f, FireInterval);
        }
    }

    /// <summary>Started by the repeating timer: a one-second shake, after which the tween facility calls <see cref="AnimationEnd"/>.</summary>
    public void enemyShake() =>
        Tweens.ShakePosition(SceneObject, new Vector3(0.3f, 0.3f, 0f), 1f, Space.Self, nameof(AnimationEnd), "end");

    /// <summary>The shake has ended; the argument is ignored.</summary>
    public void AnimationEnd(string f) => Fire();

    /// <summary>Clones the missile at the muzzle under "Enemys", with its sound.</summary>
    public void Fire()
    {
        var missile = Clone(shot, shotSpawn.Position, shotSpawn.Rotation);
        EnemyAudio.Play("missile", EnemyAudio.ForDistance(5f, m_transform.Position, player.Transform.Position));
        missile.SetParent(enemys, true);
    }
}
