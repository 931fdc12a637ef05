using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>What an animation clip does to its object over its length (t from 0 to 1).</summary>
public enum AnimationKind
{
    /// <summary>Scale up by the amount and back.</summary>
    Pulse = 0,
    /// <summary>Move up along local y by the amount and back.</summary>
    Bounce = 1,
    /// <summary>One full turn about local z.</summary>
    Spin = 2,
}

/// <summary>
/// Plays a default clip on its object: a short pulse, bounce or spin in game time. Playing again
/// restarts it. Used for HUD counters that flash when they change.
/// </summary>
public sealed class AnimationPlayer : Component, IMediaComponent
{
    private Vector3 _baseScale = Vector3.One;
    private Vector3 _basePos;
    private Quaternion _baseRot = Quaternion.Identity;

    public AnimationKind Kind { get; set; } = AnimationKind.Pulse;

    /// <summary>Seconds the clip lasts.</summary>
    public float Length { get; set; } = 0.3f;

    /// <summary>How strong: scale factor added at the peak, or distance.</summary>
    public float Amount { get; set; } = 0.35f;

    /// <summary>Whether the clip is playing.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Times the clip was started.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Starts the default clip from its beginning.</summary>
    public void Play()
    {
        if (!IsPlaying)
        {
            _baseScale = Transform.LocalScale;
            _basePos = Transform.LocalPosition;
            _baseRot = Transform.LocalRotation;
        }
        IsPlaying = true;
        Time = 0f;
        PlayCount++;
    }

    protected internal override void OnCloned()
    {
        IsPlaying = false;
        PlayCount = 0;
    }

    void IMediaComponent.Advance(float dt, float unscaledDt)
    {
        if (!IsPlaying) return;
        Time += dt;
        float t = Length <= 0f ? 1f : Math.Clamp(Time / Length, 0f, 1f);
        float bump = MathF.Sin(t * MathF.PI);
        var tr = Transform;
        switch (Kind)
        {
            case AnimationKind.Pulse: tr.LocalScale = _baseScale * (1f + Amount * bump); break;
            case AnimationKind.Bounce: tr.LocalPosition = _basePos + new Vector3(0, Amount * bump, 0); break;
            case AnimationKind.Spin: tr.LocalRotation = _baseRot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t * MathF.Tau); break;
        }
        if (t >= 1f)
        {
            IsPlaying = false;
            tr.LocalScale = _baseScale;
            tr.LocalPosition = _basePos;
            tr.LocalRotation = _baseRot;
        }
    }
}
