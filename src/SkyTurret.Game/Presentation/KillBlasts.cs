using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Events;

namespace SkyTurret.Game.Presentation;

/// <summary>
/// What makes the explosions carry. The game's own explosion sound fades with distance (its volume is the
/// host's volume times 5 over the distance), so a kill at the far end of the play area is lost under the
/// music: a second voice of the same explosion makes up the difference to a floor that grows with the
/// kill's points, pitched up for the small kinds and down for the heavy ones; near kills, already loud, get
/// nothing more. And an enemy that strikes the turret goes when it touches the turret's volume, still
/// some way off: a blast of its kind where its line to the eye meets the view shows the strike.
/// </summary>
public sealed class KillBlasts : FeelEffect
{
    /// <summary>The far kill's loudness floor for a drone's points and for a heavy craft's (100 and more).</summary>
    public const float FloorMin = 0.35f, FloorMax = 0.5f;

    /// <summary>The second voice's pitch for the small kinds and for the heavy ones.</summary>
    public const float PitchSmall = 1.25f, PitchHeavy = 0.85f;

    /// <summary>Voices for the second explosions.</summary>
    public const int Voices = 4;

    /// <summary>How far in front of the eye a strike's blast shows, and how far off the view's centre it may be (of the half field of view).</summary>
    public const float StrikeDistance = 7f, StrikeSpread = 0.6f;

    /// <summary>Resource path of the blast for a strike whose enemy has no explosion of its own.</summary>
    public const string StrikeBlastPath = "Effects/Explosion";

    private SoundEmitter[] _voices = Array.Empty<SoundEmitter>();
    private int _next;

    /// <summary>The emitters of the second voices.</summary>
    public IReadOnlyList<SoundEmitter> Sounds => _voices;

    protected override void Build()
    {
        var boom = World!.ResourceRegistry.Load<AudioClip>("Audio/explode");
        _voices = new SoundEmitter[Voices];
        for (int i = 0; i < _voices.Length; i++)
            _voices[i] = World.CreateObject("Feel_KillSound", SceneObject).Attach(new SoundEmitter { Clip = boom });
    }

    protected override void OnLateFrame()
    {
        foreach (ref readonly var k in Happened<EnemyKilled>())
            if (k.Cause != KillCause.Bomb) TopUp(k);
        foreach (ref readonly var r in Happened<TurretRammed>()) Strike(r);
    }

    private void TopUp(in EnemyKilled k)
    {
        float host = Stage.Manager.P_Volume;
        if (host <= 0f) return;
        float distance = Vector3.Distance(k.Position, Stage.Turret.Transform.Position);
        // What the enemy's own explosion got: the host's volume times 5 over the distance, at most the host's volume.
        float own = distance > 0f ? Math.Min(host, host * 5f / distance) : host;
        float weight = Math.Clamp(k.Points / 100f, 0f, 1f);
        float floor = (FloorMin + (FloorMax - FloorMin) * weight) * Stage.HostFactor;
        float extra = Math.Min(1f, floor - own);
        if (extra <= 0.02f) return;
        var e = _voices[_next];
        _next = (_next + 1) % _voices.Length;
        e.Volume = extra;
        e.Pitch = PitchSmall + (PitchHeavy - PitchSmall) * weight;
        e.Play();
    }

    private void Strike(in TurretRammed r)
    {
        var blast = r.Enemy.FindComponent<Enemy>()?.explosion ?? World!.ResourceRegistry.Load<SceneObject>(StrikeBlastPath);
        if (blast is null) return;
        var eye = Stage.Camera.Transform;
        Clone(blast, StrikePoint(eye.Position, eye.Forward, r.Position, Stage.Camera.FieldOfView), eye.Rotation, SceneObject);
    }

    /// <summary>
    /// A point <see cref="StrikeDistance"/> in front of the eye on the line toward <paramref name="enemy"/>,
    /// drawn toward the view's centre when that line is outside <see cref="StrikeSpread"/> of the half field of view.
    /// </summary>
    internal static Vector3 StrikePoint(Vector3 eye, Vector3 forward, Vector3 enemy, float fieldOfView)
    {
        var to = enemy - eye;
        var dir = to.LengthSquared() > 1e-6f ? Vector3.Normalize(to) : forward;
        float limit = fieldOfView * 0.5f * StrikeSpread * MathF.PI / 180f;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(dir, forward), -1f, 1f));
        if (angle > limit)
        {
            var side = dir - forward * Vector3.Dot(dir, forward);
            side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.Zero;
            dir = forward * MathF.Cos(limit) + side * MathF.Sin(limit);
        }
        return eye + dir * StrikeDistance;
    }
}
