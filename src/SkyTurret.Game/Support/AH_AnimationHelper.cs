/*
 * Control starts in OnCreate, which runs ControlSetup once to test the references and set the
 * flags that gate the work. OnFrame then runs up to three independent steps: rotors, windows and
 * guns. The steps use the null-forgiving operator on their parts, so they rely on those flags;
 * raising hasRotatableGuns or hasRotatableWindows after setup skips the null test. currentRPM
 * carries over between frames and drives the rotors, sound and exhaust together, while the window
 * and gun steps turn normalised inputs into absolute local angles.
 */
using SkyTurret.Engine;

namespace SkyTurret.Game.Support;

/// <summary>
/// Brings a helicopter model to life: rotors spun by an engine speed that runs up and down, the engine
/// sound's pitch and volume and the exhaust tied to that speed, the pilot's and gunner's windows swung
/// open and shut, and the gun pod and guns aimed. Its inputs are the public fields, set by the scene.
/// Parts are checked once at creation: what cannot be moved is switched off for good, with one log line
/// per missing transform. Every step is overridable.
/// </summary>
public class AH_AnimationHelper : Behaviour
{
    private const float RotorDegreesPerSecond = 1460f;

    public bool isMobileModel;
    public bool hasRotatableGuns;
    public bool hasRotatableWindows;

    public Transform? mainRotor;
    public Transform? tailRotor;
    public Transform? gunPod;
    public Transform? guns;
    public Transform? pilotWindow;
    public Transform? gunnerWindow;
    public SoundEmitter? helicopterSound;
    public ParticleEmitter? exhaustParticles;

    /// <summary>Requested engine speed, nominally 0 to 1.</summary>
    public float targetRPM;
    public bool engineOn;
    public bool useAcceleration;

    /// <summary>The engine speed now, 0 to 1.</summary>
    public float currentRPM;

    public float gunnerWindowAngle;
    public float pilotWindowAngle;

    public bool openPilotWindow;
    public bool closePilotWindow;
    public bool openGunnerWindow;
    public bool closeGunnerWindow;

    /// <summary>Gun pod aim, −1 to 1.</summary>
    public float gunAngleHorizontally;

    /// <summary>Guns elevation, −1 to 1.</summary>
    public float gunAngleVertically;

    private bool disableAudio;
    private bool disableParticles;
    private float clampedRPM;
    private float accelerationRate = 0.2f;
    /// <summary>
    /// The emitter's volume as read at setup. It is the ceiling for the volume written while the
    /// rotors run, and must not be negative because Math.Clamp throws when its minimum exceeds its
    /// maximum.
    /// </summary>
    private float initialVolume;
    private float WindowAccelerationRate = 3f;
    private bool hasRotors;

    protected override void OnCreate()
    {
        accelerationRate = 0.2f;
        WindowAccelerationRate = 3f;
        ControlSetup();
    }

    protected override void OnFrame()
    {
        if (hasRotors) HelicopterRotor();
        if (hasRotatableWindows) HelicopterWindows();
        if (hasRotatableGuns) HelicopterGuns();
    }

    protected virtual void HelicopterRotor()
    {
        // With useAcceleration, switching the engine off lets the rotors coast until currentRPM
        // reaches 0; from full speed at 0.2 per second that takes 5 seconds. Without it they stop
        // at once and currentRPM keeps its last value.
        if (!engineOn && !(currentRPM > 0f && useAcceleration))
        {
            if (!disableParticles && exhaustParticles!.IsPlaying) exhaustParticles.Stop();
            if (!disableAudio) helicopterSound!.Stop();
            return;
        }
        float dt = Clock.DeltaTime;
        // Maps the request onto 0.3 to 1, so a running engine idles at 0.3 even for a request of
        // 0; 0.5 gives 0.65.
        clampedRPM = Math.Clamp(0.7f * targetRPM + 0.3f, 0.3f, 1f);
        if (!useAcceleration) currentRPM = clampedRPM;
        else if (engineOn && currentRPM > clampedRPM) currentRPM = Math.Clamp(currentRPM - accelerationRate * dt, 0f, 1f);
        else if (engineOn) currentRPM = Math.Clamp(currentRPM + accelerationRate * dt, 0f, clampedRPM);
        else currentRPM = Math.Clamp(currentRPM - accelerationRate * dt, 0f, 1f);

        float turn = RotorDegreesPerSecond * currentRPM * dt;
        mainRotor!.Rotate(new System.Numerics.Vector3(0f, -turn, 0f), Space.Self);
        // The tail rotor's spin axis depends on the model: local x for the mobile one, local z
        // otherwise.
        tailRotor!.Rotate(isMobileModel ? new System.Numerics.Vector3(turn, 0f, 0f) : new System.Numerics.Vector3(0f, 0f, turn), Space.Self);

        if (!disableAudio)
        {
            var sound = helicopterSound!;
            if (!sound.IsPlaying) sound.Play();
            sound.Pitch = currentRPM + 0.1f;
            // Volume reaches its ceiling at about 0.3, the idle speed, so it fades only during
            // run-up from rest and run-down. Pitch keeps following the speed above that.
            sound.Volume = Math.Clamp(initialVolume * Math.Clamp(3.333f * currentRPM, 0f, 1f), 0f, initialVolume);
        }
        if (!disableParticles)
        {
            var exhaust = exhaustParticles!;
            if (exhaust.IsStopped) exhaust.Play();
            exhaust.StartSpeed = 4f * currentRPM;
            exhaust.MaxParticles = (int)(100f * currentRPM);
        }
    }

    protected virtual void HelicopterWindows()
    {
        float dt = Clock.DeltaTime;
        // When both requests are set, closing wins.
        if (openPilotWindow && closePilotWindow) openPilotWindow = false;
        if (openGunnerWindow && closeGunnerWindow) openGunnerWindow = false;

        Open(ref openPilotWindow, ref pilotWindowAngle, dt);
        Close(ref closePilotWindow, ref pilotWindowAngle, dt);
        Open(ref openGunnerWindow, ref gunnerWindowAngle, dt);
        Close(ref closeGunnerWindow, ref gunnerWindowAngle, dt);

        // Angles are fractions of full travel, 100 degrees here and -60 for the gunner's window.
        // The whole local rotation is rewritten each frame, replacing any set elsewhere.
        pilotWindow!.LocalEulerAngles = new System.Numerics.Vector3(7.6768f, 0f, 100f * Math.Clamp(pilotWindowAngle, 0f, 1f));
        gunnerWindow!.LocalEulerAngles = new System.Numerics.Vector3(45.7234f, 0f, -60f * Math.Clamp(gunnerWindowAngle, 0f, 1f));
    }

    private void Open(ref bool request, ref float angle, float dt)
    {
        if (!request) return;
        if (angle < 1f)
        {
            angle += WindowAccelerationRate * dt;
            // The comparison is strict, so landing exactly on 1 leaves the request set until the
            // next frame clears it. Full travel takes about a third of a second.
            if (angle > 1f)
            {
                angle = 1f;
                request = false;
            }
        }
        else request = false;
    }

    private void Close(ref bool request, ref float angle, float dt)
    {
        if (!request) return;
        if (angle > 0f)
        {
            angle -= WindowAccelerationRate * dt;
            if (angle < 0f)
            {
                angle = 0f;
                request = false;
            }
        }
        else request = false;
    }

    protected virtual void HelicopterGuns()
    {
        gunAngleHorizontally = Math.Clamp(gunAngleHorizontally, -1f, 1f);
        gunAngleVertically = Math.Clamp(gunAngleVertically, -1f, 1f);
        // Maps -1, 0 and 1 to -25, 90 and 205 degrees of yaw; the guns below get -15, 0 and 15.
        gunPod!.LocalEulerAngles = new System.Numerics.Vector3(0f, 230f * (gunAngleHorizontally + 1f) / 2f - 25f, 0f);
        guns!.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, 30f * (gunAngleVertically + 1f) / 2f - 15f);
    }

    protected virtual void ControlSetup()
    {
        // hasRotors is private and set only here, so an override that skips this base method
        // leaves the rotors, sound and exhaust idle. Either rotor missing has the same effect.
        hasRotors = true;
        if (mainRotor is null)
        {
            hasRotors = false;
            Report(" – won't rotate rotors – manually attach the transform of the Main Rotor in the Inspector.");
        }
        if (tailRotor is null)
        {
            hasRotors = false;
            Report(" –  won't rotate rotors – manually attach the transform of the Tail Rotor in the Inspector.");
        }
        const string gunMessage = " –  won't rotate guns – manually attach the transform of the Gun Pod in the Inspector.";
        if (gunPod is null && hasRotatableGuns)
        {
            hasRotatableGuns = false;
            Report(gunMessage);
        }
        // If the pod was missing too, the flag is already cleared and this check is passed over,
        // so one line is logged for the pair. The window checks work the same way.
        if (guns is null && hasRotatableGuns)
        {
            hasRotatableGuns = false;
            Report(gunMessage);
        }
        if (pilotWindow is null && hasRotatableWindows)
        {
            hasRotatableWindows = false;
            Report(" –  won't rotate Pilot Window – manually attach the transform of the Pilot Window Parent in the Inspector.");
        }
        if (gunnerWindow is null && hasRotatableWindows)
        {
            hasRotatableWindows = false;
            Report(" –  won't rotate Gunner Window – manually attach the transform of the Gunner Window Parent in the Inspector.");
        }
        // Sound and exhaust are optional: a missing one is skipped without a log line and the
        // rotors still turn.
        if (exhaustParticles is null) disableParticles = true;
        if (helicopterSound is not null) initialVolume = helicopterSound.Volume;
        else disableAudio = true;
    }

    private void Report(string message) => Log("AH-1: " + Name + message);
}
