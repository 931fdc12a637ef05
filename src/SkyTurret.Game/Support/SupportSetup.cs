using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Support;

/// <summary>
/// How the scene places the support behaviours. Each helper sets the fields before adding the behaviour,
/// because in a running world (or when a template is cloned) the creation step runs as soon as it is added.
/// </summary>
public static class SupportSetup
{
    /// <summary>Name of the sound controller's root object.</summary>
    public const string AudioControllerName = "AudioController";

    /// <summary>
    /// Makes the root object "AudioController" with the sound controller. Call it in every scene build: the
    /// first controller becomes <see cref="AudioController.Instance"/> and survives scene loads; one made by a
    /// later load removes its own object.
    /// </summary>
    public static SceneObject CreateAudioController(World world)
    {
        var obj = world.CreateObject(AudioControllerName);
        obj.Attach<AudioController>();
        return obj;
    }

    /// <summary>
    /// Makes the play-area object: tagged "Boundary", a box trigger volume of <paramref name="size"/> centred
    /// at <paramref name="center"/>, and the <see cref="Boundary"/> behaviour that removes whatever leaves it.
    /// </summary>
    public static SceneObject CreateBoundary(World world, Vector3 center, Vector3 size, string name = SceneNames.Boundary)
    {
        var obj = world.CreateObject(name);
        obj.Tag = Tags.Boundary;
        obj.Transform.Position = center;
        obj.Attach(TriggerVolume.Box(size));
        obj.Attach<Boundary>();
        return obj;
    }

    /// <summary>Gives an object (an effect template, typically) a lifetime in seconds of game time from its first frame.</summary>
    public static DestroyByTime AddDestroyByTime(SceneObject host, float lifetime) =>
        host.Attach(new DestroyByTime { lifetime = lifetime });

    /// <summary>Puts the camera shake on a camera object (the one tagged "MainCamera").</summary>
    public static CameraShake AddCameraShake(SceneObject camera)
    {
        if (camera.FindComponent<Camera>() is null)
            throw new ArgumentException($"'{camera.Name}' carries no camera to shake.", nameof(camera));
        return camera.Attach<CameraShake>();
    }

    /// <summary>Sets the engine's target frame rate to <paramref name="fps"/> through a <see cref="ShowFPS"/> on <paramref name="host"/>.</summary>
    public static ShowFPS AddShowFps(SceneObject host, int fps = 60) =>
        host.Attach(new ShowFPS { FPS_Application = fps });

    /// <summary>Registers the object pool's behaviour on <paramref name="host"/> (it becomes <see cref="Pool.Instance"/> at its first frame).</summary>
    public static Pool AddPool(SceneObject host) => host.Attach<Pool>();

    /// <summary>A spinning decoration: <paramref name="degreesPerSecond"/> about the object's own axes.</summary>
    public static MyAnimation AddSpin(SceneObject host, Vector3 degreesPerSecond) =>
        host.Attach(new MyAnimation { isAnimated = true, isRotating = true, rotationAngle = degreesPerSecond, rotationSpeed = 1f });

    /// <summary>
    /// Adds a configured animator: <typeparamref name="T"/> is <see cref="MyAnimation"/> (bobs along local y) or
    /// <see cref="AnimationScript"/> (bobs along local z); <paramref name="configure"/> sets its fields before it is added.
    /// </summary>
    public static T AddAnimator<T>(SceneObject host, Action<T> configure) where T : DecorativeAnimation, new()
    {
        var a = new T();
        configure(a);
        return host.Attach(a);
    }

    /// <summary>
    /// Puts the helicopter animation on a model, its parts found by their paths under <paramref name="model"/>
    /// (a missing path leaves the part unset, which the helper reports in its log line); the engine sound is the model's own
    /// emitter and the exhaust the first particle emitter at or below it. <paramref name="configure"/>
    /// sets the remaining fields (engine, windows, guns) before the helper is added.
    /// </summary>
    public static AH_AnimationHelper AddHelicopterAnimation(SceneObject model, string? mainRotor, string? tailRotor,
        string? gunPod = null, string? guns = null, string? pilotWindow = null, string? gunnerWindow = null,
        Action<AH_AnimationHelper>? configure = null)
    {
        var h = new AH_AnimationHelper
        {
            mainRotor = Part(model, mainRotor),
            tailRotor = Part(model, tailRotor),
            gunPod = Part(model, gunPod),
            guns = Part(model, guns),
            pilotWindow = Part(model, pilotWindow),
            gunnerWindow = Part(model, gunnerWindow),
            helicopterSound = model.FindComponent<SoundEmitter>(),
            exhaustParticles = model.FindComponentBelow<ParticleEmitter>(includeInactive: true),
        };
        configure?.Invoke(h);
        return model.Attach(h);
    }

    private static Transform? Part(SceneObject model, string? path) =>
        string.IsNullOrEmpty(path) ? null : model.FindByRelativePath(path)?.Transform;
}
