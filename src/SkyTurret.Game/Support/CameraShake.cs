using SkyTurret.Engine;

namespace SkyTurret.Game.Support;

/// <summary>
/// Jitters its camera's viewport for <see cref="setShakeTime"/> seconds of game time when asked through
/// <see cref="shake"/>. Offsets come <see cref="shakeFps"/> times a second and lie between −0.005 and
/// +0.01 of the screen with the defaults. A request during a running shake neither restarts nor lengthens it;
/// while time stands still the last offset stays.
/// </summary>
public class CameraShake : Behaviour
{
    private const float StartFrameTime = 0.03f;
    private const float StartShakeDelta = 0.005f;

    private bool isshakeCamera;

    /// <summary>Strength factor of the jitter.</summary>
    public float shakeLevel = 3f;

    /// <summary>Length of a shake in seconds.</summary>
    public float setShakeTime = 0.2f;

    /// <summary>New offsets per second.</summary>
    public float shakeFps = 45f;

    private float fps = 45f;
    private float shakeTime = 0.2f;
    private float frameTime = StartFrameTime;
    private float shakeDelta = StartShakeDelta;
    private Camera? selfCamera;

    /// <summary>Whether a shake is running.</summary>
    internal bool IsShaking => isshakeCamera;

    protected override void OnCreate()
    {
        selfCamera = FindComponent<Camera>();
        if (selfCamera is null) Log($"CameraShake: no camera on {Name}, nothing will shake");
    }

    protected override void OnFirstFrame() => ResetTimers();

    /// <summary>Asks for a shake; does nothing while one is running.</summary>
    public void shake() => isshakeCamera = true;

    protected override void OnFrame()
    {
        if (!isshakeCamera || shakeTime <= 0f) return;
        float dt = Clock.DeltaTime;
        shakeTime -= dt;
        if (shakeTime <= 0f)
        {
            if (selfCamera is not null) selfCamera.Viewport = ViewRect.Full;
            ResetTimers();
            isshakeCamera = false;
            return;
        }
        frameTime += dt;
        if (frameTime > 1.0 / fps)
        {
            frameTime = 0f;
            float r1 = Random.Value();
            float r2 = Random.Value();
            float x = shakeDelta * (shakeLevel * r1 - 1f);
            float y = shakeDelta * (shakeLevel * r2 - 1f);
            if (selfCamera is not null) selfCamera.Viewport = new ViewRect(x, y, 1f, 1f);
        }
    }

    private void ResetTimers()
    {
        shakeTime = setShakeTime;
        fps = shakeFps;
        frameTime = StartFrameTime;
        shakeDelta = StartShakeDelta;
    }
}
