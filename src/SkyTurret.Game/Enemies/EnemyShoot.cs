using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Enemies;

/// <summary>
/// The bomber: an endless closed loop of five points that crosses to the far side high up, dives to just
/// beside the centre line in front of the turret, swings back low and returns to its spawn point. On each
/// close pass on the far side it banks its model "Body", runs its engine sound and drops one bomb.
/// </summary>
public class EnemyShoot : Enemy
{
    private Vector3[] pathPlane = Array.Empty<Vector3>();

    /// <summary>The bomb: an enemy shot.</summary>
    public SceneObject prefab_Bomb = null!;

    private bool ifFire;
    private float disMin = 10f;
    private float disMax = 25f;

    /// <summary>Where the bomb is placed.</summary>
    public Transform shotSpawn = null!;

    private SoundEmitter? audioPlane;
    private Transform m_transformPlayer = null!;
    private float angleTitleMax;
    private float angleTitleDelta;
    private Transform m_model = null!;
    private SceneObject enemys = null!;

    public EnemyShoot() => m_life = 10f;

    /// <summary>The loop built before the first frame.</summary>
    internal IReadOnlyList<Vector3> Path => pathPlane;

    /// <summary>Whether this pass's bomb has been dropped.</summary>
    internal bool BombDropped => ifFire;

    /// <summary>The full bank angle drawn before the first frame.</summary>
    internal float BankMax => angleTitleMax;

    protected override void OnFirstFrame()
    {
        m_transform = Transform;
        m_transformPlayer = GameManage.playercontrolobject.Transform;
        enemys = Find(SceneNames.Enemys)!;
        BuildPath();
        Tweens.MoveAlongPath(SceneObject, new PathTweenOptions
        {
            Points = pathPlane,
            Speed = speed,
            Ease = Ease.Linear,
            OrientToPath = true,
            LookAhead = 0.05f,
            MoveToPath = true,
            Loop = LoopMode.Loop,
            OnStart = nameof(AnimationStart),
            OnUpdate = nameof(AnimationUpdate),
        });
        ifFire = false;
        audioPlane = FindComponent<SoundEmitter>();
        if (audioPlane is not null) audioPlane.Volume = GameManage.Instance.P_Volume;
        angleTitleMax = Random.Next(30f, 60f);
        m_model = SceneObject.FindChild(SceneNames.Body)!.Transform;
    }

    private void BuildPath()
    {
        var p0 = m_transform.Position;
        Vector3 p1, p3;
        if (p0.X >= 0f)
        {
            float x1 = Random.Next(-20, -1);
            float y1 = Random.Next(10, 20);
            p1 = new Vector3(x1, y1, 20f);
            float x3 = Random.Next(15, 20);
            float y3 = Random.Next(2, 10);
            float z3 = Random.Next(5, 20);
            p3 = new Vector3(x3, y3, z3);
            pathPlane = new[] { p0, p1, new Vector3(-2f, 2f, 5f), p3, p0 };
        }
        else
        {
            float x1 = Random.Next(1, 20);
            float y1 = Random.Next(10, 20);
            p1 = new Vector3(x1, y1, 20f);
            float x3 = Random.Next(-20, -15);
            float y3 = Random.Next(2, 10);
            float z3 = Random.Next(5, 20);
            p3 = new Vector3(x3, y3, z3);
            pathPlane = new[] { p0, p1, new Vector3(2f, 2f, 5f), p3, p0 };
        }
    }

    /// <summary>Called by the tween facility at the start of every lap: the model levels and the bank starts over.</summary>
    public void AnimationStart()
    {
        m_model.LocalRotation = Quaternion.Identity;
        angleTitleDelta = 0f;
    }

    /// <summary>Called by the tween facility on every frame of the movement: banking, engine sound and the bomb.</summary>
    public void AnimationUpdate()
    {
        var pos = m_transform.Position;
        float d = Vector3.Distance(pos, m_transformPlayer.Position);
        float dt = Clock.DeltaTime;
        if (d > disMax)
        {
            ifFire = false;
            if (audioPlane is not null && audioPlane.IsPlaying) audioPlane.Stop();
            float z = m_model.LocalEulerAngles.Z;
            if (z != 0f)
            {
                float roll = z > 180f
                    ? Angles.LerpAngle(-angleTitleMax, 0f, angleTitleDelta)
                    : Angles.LerpAngle(angleTitleMax, 360f, angleTitleDelta);
                m_model.LocalRotation = Angles.ToQuaternion(0f, 0f, roll);
                angleTitleDelta += dt * 0.5f;
            }
            return;
        }
        float x1 = pathPlane[1].X;
        if ((pos.X < 0f && x1 < 0f) || (pos.X > 0f && x1 > 0f))
        {
            if (audioPlane is not null && !audioPlane.IsPlaying) audioPlane.Play();
            float roll = pos.X < 0f
                ? Angles.LerpAngle(0f, angleTitleMax, angleTitleDelta)
                : Angles.LerpAngle(0f, -angleTitleMax, angleTitleDelta);
            m_model.LocalRotation = Angles.ToQuaternion(0f, 0f, roll);
            angleTitleDelta += dt * 0.5f;
            if (d <= disMin && !ifFire)
            {
                ifFire = true;
                Fire();
            }
        }
        else angleTitleDelta = 0f;
    }

    private void Fire()
    {
        var bomb = Clone(prefab_Bomb, shotSpawn.Position, shotSpawn.Rotation);
        EnemyAudio.Play("missile", EnemyAudio.ForDistance(5f, m_transform.Position, player.Transform.Position));
        bomb.SetParent(enemys, true);
    }
}
