using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Events;

namespace SkyTurret.Game.Presentation;

/// <summary>
/// The turret is hurt: a red vignette pulses and the view shakes a little (off with the player's camera-shake
/// choice). On the last lives the edges keep breathing red, as a warning; through the death moment the
/// vignette stays full and fades as the end screen comes in.
/// </summary>
public sealed class HurtFeedback : FeelEffect
{
    /// <summary>Seconds of the vignette's pulse.</summary>
    public const float VignetteLife = 0.7f;

    /// <summary>At this many lives or fewer the vignette breathes: its strength and breaths per second.</summary>
    public const int LowLife = 2;
    public const float LowLifeAlpha = 0.35f, LowLifeRate = 1.2f;

    /// <summary>The shake: seconds, and the largest turn in degrees.</summary>
    public const float ShakeLife = 0.35f, ShakeDegrees = 1.6f;

    private UIImage _vignette = null!;
    private DeathMoment? _death;
    private float _vignetteLeft, _shakeLeft, _lowLifePhase;

    /// <summary>The vignette's opacity, 0 when it is not showing.</summary>
    public float VignetteAlpha => _vignette.SceneObject.ActiveFlag ? _vignette.Color.W : 0f;

    /// <summary>Whether the shake moves the view.</summary>
    public bool Shaking => _shakeLeft > 0f;

    protected override void Build()
    {
        _death = FindComponent<DeathMoment>();
        _vignette = Stage.Ui("Feel_Vignette", new UIImage { Sprite = FeelSprites.Vignette(), Color = new Vector4(1f, 1f, 1f, 0f) });
        _vignette.Stretch();
        _vignette.SceneObject.SetActiveFlag(false);
    }

    protected override void OnLateFrame()
    {
        float dt = Clock.DeltaTime;
        foreach (ref readonly var _ in Happened<TurretHurt>())
        {
            _vignetteLeft = VignetteLife;
            if (Stage.PlayerOptions.CameraShake) _shakeLeft = ShakeLife;
        }
        UpdateVignette(dt);
        if (_shakeLeft > 0f)
        {
            _shakeLeft -= dt;
            float k = Math.Max(0f, _shakeLeft) / ShakeLife;
            float a = ShakeDegrees * k * k;
            Stage.TurnView(new Vector3(Jitter() * a, Jitter() * a, Jitter() * a * 0.5f));
        }
    }

    private void UpdateVignette(float dt)
    {
        float a = 0f;
        if (_death is { Running: true }) a = _death.VignetteStrength;
        else
        {
            if (_vignetteLeft > 0f)
            {
                _vignetteLeft -= dt;
                float k = Math.Clamp(_vignetteLeft / VignetteLife, 0f, 1f);
                a = 0.85f * k * k;
            }
            int life = Stage.Turret.m_life_now;
            if (Stage.InPlay && life > 0 && life <= LowLife)
            {
                _lowLifePhase += dt * LowLifeRate * 2f * MathF.PI;
                a = MathF.Max(a, LowLifeAlpha * (0.75f + 0.25f * MathF.Sin(_lowLifePhase)));
            }
        }
        if (_death is { Ended: true }) _vignetteLeft = 0f;
        bool show = a > 0.001f;
        if (_vignette.SceneObject.ActiveFlag != show) _vignette.SceneObject.SetActiveFlag(show);
        _vignette.Color = new Vector4(1f, 1f, 1f, a);
    }

    private float Jitter() => (float)(Stage.OwnRandom.NextDouble() * 2.0 - 1.0);
}
