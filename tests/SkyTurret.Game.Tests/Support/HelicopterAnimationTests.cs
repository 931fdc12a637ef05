/*
 * Checks the helicopter animation helper: engine speed with its sound and exhaust, rotor turning,
 * window swings, gun aiming, and what is switched off when parts are missing. Build makes a small
 * model in a scene harness, lets the test configure the helper while the scene is being built, and
 * returns a Rig holding the objects to inspect. A test then steps the harness, at 0.02 s a step,
 * and reads back the helper's fields and the parts' transforms. The expected numbers rest on that
 * step length, so changing it would shift most of the frame counts and angles.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Engine.Testing;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Tests.Support;

public class HelicopterAnimationTests
{
    /// <summary>
    /// The log text is compared character by character, so the spacing matters: this message has
    /// one space after the first dash where the four below have two.
    /// </summary>
    private const string Main = " – won't rotate rotors – manually attach the transform of the Main Rotor in the Inspector.";
    private const string Tail = " –  won't rotate rotors – manually attach the transform of the Tail Rotor in the Inspector.";
    private const string Gun = " –  won't rotate guns – manually attach the transform of the Gun Pod in the Inspector.";
    private const string Pilot = " –  won't rotate Pilot Window – manually attach the transform of the Pilot Window Parent in the Inspector.";
    private const string Gunner = " –  won't rotate Gunner Window – manually attach the transform of the Gunner Window Parent in the Inspector.";

    /// <summary>
    /// Filled in by Build. Model, Sound, Exhaust and Ah are assigned inside the harness callback,
    /// and H only once the harness constructor has returned, so code in the callback must use the
    /// world it is given and not H. Sound and Exhaust stay null when the test asks for a model
    /// without them.
    /// </summary>
    private sealed class Rig
    {
        public SceneHarness H = null!;
        public AH_AnimationHelper Ah = null!;
        public SceneObject Model = null!;
        public SoundEmitter? Sound;
        public ParticleEmitter? Exhaust;
        /// <summary>
        /// Takes a path relative to the model, such as "GunPod/Guns". It is meant for parts that
        /// were built; tests that omit parts look them up with FindChild and a null check instead.
        /// </summary>
        public Transform Part(string path) => Model.FindByRelativePath(path)!.Transform;
    }

    /// <summary>
    /// A parent has to come before its children, because Build looks the parent up in the model at
    /// the moment it creates the child.
    /// </summary>
    private static readonly string[] PartPaths = ["MainRotor", "TailRotor", "GunPod", "GunPod/Guns", "PilotWindow", "GunnerWindow"];

    /// <summary>A helicopter model "Heli" with every part except those in <paramref name="omit"/>, an engine sound and an exhaust.</summary>
    private static Rig Build(Action<AH_AnimationHelper> configure, string[]? omit = null, bool sound = true, bool exhaust = true)
    {
        var rig = new Rig();
        rig.H = new SceneHarness(w =>
        {
            var m = rig.Model = w.CreateObject("Heli");
            foreach (var path in PartPaths)
            {
                if (omit?.Contains(path) == true) continue;
                // "GunPod/Guns" splits at the last slash into the parent path "GunPod" and the
                // name "Guns"; a path without a slash hangs directly under the model.
                var slash = path.LastIndexOf('/');
                var parent = slash < 0 ? m : m.FindByRelativePath(path[..slash])!;
                w.CreateObject(path[(slash + 1)..], parent);
            }
            if (sound) rig.Sound = m.Attach(new SoundEmitter { Clip = new AudioClip("rotor", 1f), Loop = true, Volume = 0.8f });
            if (exhaust) rig.Exhaust = w.CreateObject("Exhaust", m).Attach(new ParticleEmitter());
            // The paths are passed even for omitted parts, which is how a test gets a helper with
            // an unresolved part. The configure action goes in here so that the switches are set
            // before the first step.
            rig.Ah = SupportSetup.AddHelicopterAnimation(m, "MainRotor", "TailRotor", "GunPod", "GunPod/Guns", "PilotWindow", "GunnerWindow", configure);
        });
        return rig;
    }

    /// <summary>
    /// Leaves currentRPM alone, so an accelerated start begins from a standstill.
    /// </summary>
    private static void EngineOn(AH_AnimationHelper a, float target, bool accelerate)
    {
        a.engineOn = true;
        a.targetRPM = target;
        a.useAcceleration = accelerate;
    }

    /// <summary>
    /// The target is clamped to 0.3 to 1 and reached in one step, so even a target of 0 or -1 idles
    /// at 0.3 while the engine is on. Sound and exhaust follow the speed: at 0.65 the pitch is 0.75
    /// and the exhaust start speed 2.6.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.3f)]
    [InlineData(0f, 0.3f)]
    [InlineData(0.5f, 0.65f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Without_acceleration_the_engine_jumps_to_the_clamped_speed(float target, float rpm)
    {
        var rig = Build(a => EngineOn(a, target, accelerate: false));
        rig.H.Step();
        Assert.Equal(rpm, rig.Ah.currentRPM, 5);
        Assert.Equal(rpm + 0.1f, rig.Sound!.Pitch, 5);
        Assert.True(rig.Sound.IsPlaying);
        Assert.True(rig.Exhaust!.IsPlaying);
        Assert.Equal(4f * rpm, rig.Exhaust.StartSpeed, 4);
        Assert.Equal((int)(100f * rpm), rig.Exhaust.MaxParticles);
    }

    /// <summary>
    /// With acceleration the speed changes by 0.2 a second, up or down. The checks follow one run
    /// through start, lowered target and engine off, so each stage depends on the speed the
    /// previous one left.
    /// </summary>
    [Fact]
    public void With_acceleration_a_cold_start_takes_5_s_and_the_run_down_takes_5_s_more()
    {
        var rig = Build(a => EngineOn(a, 1f, accelerate: true));
        var ah = rig.Ah;
        rig.H.StepSeconds(1);
        Assert.Equal(0.2f, ah.currentRPM, 3);
        // The volume is the emitter's own 0.8 scaled by 3.333 × rpm, here 3.333 × 0.2 = 0.6666.
        Assert.Equal(0.8f * 0.6666f, rig.Sound!.Volume, 3);
        rig.H.StepSeconds(1);
        Assert.Equal(0.8f, rig.Sound.Volume, 5); // full once 3.333 × rpm reaches 1
        rig.H.StepSeconds(2.9);
        // After 4.9 s the speed is about 0.98; the next 0.2 s would carry it to 1.02, so the exact
        // 1 below also shows that it is capped.
        Assert.InRange(ah.currentRPM, 0.97f, 0.99f);
        rig.H.StepSeconds(0.2);
        Assert.Equal(1f, ah.currentRPM);

        // Lower the target: follow it down at the same rate.
        ah.targetRPM = 0f;
        rig.H.StepSeconds(1);
        Assert.Equal(0.8f, ah.currentRPM, 3);

        // Engine off: run down with rotors, sound and exhaust still going, then stop.
        ah.engineOn = false;
        rig.H.StepSeconds(2);
        Assert.Equal(0.4f, ah.currentRPM, 3);
        Assert.True(rig.Sound.IsPlaying);
        // From 0.4 the run down needs about 2 s, or 100 steps, so the limit of 200 leaves room for
        // rounding. Two further steps let sound and exhaust react to the zero.
        rig.H.StepUntil(() => ah.currentRPM == 0f, 200, "run down");
        rig.H.Step(2);
        Assert.False(rig.Sound.IsPlaying);
        Assert.False(rig.Exhaust!.IsPlaying);
    }

    /// <summary>
    /// Without acceleration there is no run down: sound and exhaust stop in the next step and the
    /// rotors keep the angle they had. currentRPM stays at 1, so it does not tell whether the
    /// engine is running.
    /// </summary>
    [Fact]
    public void Without_acceleration_clearing_the_engine_stops_sound_and_exhaust_and_freezes_the_rotors()
    {
        var rig = Build(a => EngineOn(a, 1f, accelerate: false));
        rig.H.Step(3);
        rig.Ah.engineOn = false;
        rig.H.Step();
        Assert.False(rig.Sound!.IsPlaying);
        Assert.False(rig.Exhaust!.IsPlaying);
        var main = rig.Part("MainRotor").LocalRotation;
        rig.H.Step(10);
        Assert.Equal(main, rig.Part("MainRotor").LocalRotation);
        Assert.Equal(1f, rig.Ah.currentRPM);
    }

    /// <summary>
    /// One step at full speed is 1460 × 0.02 = 29.2 degrees. The main rotor turns the negative way
    /// about y, the tail rotor the positive way about the axis chosen by isMobileModel.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]   // mobile model: tail rotor about its own x axis
    [InlineData(false, 2)]  // otherwise about its own z axis
    public void At_full_speed_the_rotors_turn_1460_degrees_a_second(bool mobile, int tailAxis)
    {
        var rig = Build(a =>
        {
            EngineOn(a, 1f, accelerate: false);
            a.isMobileModel = mobile;
        });
        rig.H.Step(); // 0.02 s: 29.2 degrees
        var main = rig.Part("MainRotor").LocalRotation;
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared; a value near 1 means equal orientation.
        Assert.True(MathF.Abs(Quaternion.Dot(main, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -29.2f * MathF.PI / 180f))) > 0.99999f);
        var axis = tailAxis == 0 ? Vector3.UnitX : Vector3.UnitZ;
        var tail = rig.Part("TailRotor").LocalRotation;
        Assert.True(MathF.Abs(Quaternion.Dot(tail, Quaternion.CreateFromAxisAngle(axis, 29.2f * MathF.PI / 180f))) > 0.99999f);
    }

    /// <summary>
    /// The angle moves 0.06 a frame between 0 and 1. Sixteen frames give 0.96 with the request
    /// still set; the seventeenth would give 1.02, so the angle stops at 1 and the request clears.
    /// With both requests set, the open one is dropped and the window closes: 0.5 - 4 × 0.06 = 0.26
    /// with close still pending.
    /// </summary>
    [Theory]
    // start angle, open, close, frames, angle after, open after, close after
    [InlineData(0f, true, false, 16, 0.96f, true, false)]
    [InlineData(0f, true, false, 17, 1f, false, false)]   // a full swing takes 1/3 s
    [InlineData(1f, true, false, 1, 1f, false, false)]    // already open: the request just clears
    [InlineData(0.5f, true, true, 9, 0f, false, false)]   // both set: closing wins
    [InlineData(0.5f, true, true, 4, 0.26f, false, true)]
    [InlineData(0f, false, true, 1, 0f, false, false)]    // already shut
    public void Window_requests_move_at_3_per_second_and_clear_themselves(float start, bool open, bool close, int frames,
        float angle, bool openAfter, bool closeAfter)
    {
        var rig = Build(a =>
        {
            a.hasRotatableWindows = true;
            a.pilotWindowAngle = a.gunnerWindowAngle = start;
            a.openPilotWindow = a.openGunnerWindow = open;
            a.closePilotWindow = a.closeGunnerWindow = close;
        });
        rig.H.Step(frames);
        var ah = rig.Ah;
        Assert.Equal(angle, ah.pilotWindowAngle, 4);
        Assert.Equal(angle, ah.gunnerWindowAngle, 4);
        Assert.Equal((openAfter, closeAfter), (ah.openPilotWindow, ah.closePilotWindow));
        Assert.Equal((openAfter, closeAfter), (ah.openGunnerWindow, ah.closeGunnerWindow));
        // Each window keeps a fixed tilt about x and swings about z, the pilot's to 100 degrees
        // and the gunner's to -60 when fully open.
        AssertEuler(new Vector3(7.6768f, 0f, 100f * angle), rig.Part("PilotWindow").LocalEulerAngles);
        AssertEuler(new Vector3(45.7234f, 0f, -60f * angle), rig.Part("GunnerWindow").LocalEulerAngles);
    }

    /// <summary>
    /// Inputs are clamped to -1 to 1 and the clamped values stored back in the fields. The pod yaw
    /// is 90 + 115 × horizontal, so 0.5 gives 147.5 and the ends are -25 and 205; the guns roll 15
    /// × vertical.
    /// </summary>
    [Theory]
    // horizontal, vertical, written back, pod yaw, guns roll
    [InlineData(3f, 0f, 1f, 0f, 205f, 0f)]
    [InlineData(-1f, -1f, -1f, -1f, -25f, -15f)]
    [InlineData(0f, 1f, 0f, 1f, 90f, 15f)]
    [InlineData(0.5f, -5f, 0.5f, -1f, 147.5f, -15f)]
    public void Gun_angles_are_clamped_written_back_and_aim_pod_and_guns(float h, float v, float hBack, float vBack, float podYaw, float gunsRoll)
    {
        var rig = Build(a =>
        {
            a.hasRotatableGuns = true;
            a.gunAngleHorizontally = h;
            a.gunAngleVertically = v;
        });
        rig.H.Step();
        Assert.Equal(hBack, rig.Ah.gunAngleHorizontally);
        Assert.Equal(vBack, rig.Ah.gunAngleVertically);
        AssertEuler(new Vector3(0, podYaw, 0), rig.Part("GunPod").LocalEulerAngles);
        AssertEuler(new Vector3(0, 0, gunsRoll), rig.Part("GunPod/Guns").LocalEulerAngles);
    }

    /// <summary>
    /// One missing rotor stops both rotors and also the sound and exhaust. One missing window stops
    /// both windows. Both rotors are reported when both are missing, but with both windows missing
    /// just the pilot's message appears. Messages come in the order rotors, guns, windows.
    /// </summary>
    public static TheoryData<string[], string[], bool, bool, bool> MissingParts => new()
    {
        // omitted parts, expected messages in order, rotors turn, guns aim, windows move
        { [], [], true, true, true },
        { ["MainRotor"], [Main], false, true, true },
        { ["TailRotor"], [Tail], false, true, true },
        { ["MainRotor", "TailRotor"], [Main, Tail], false, true, true },
        { ["GunPod/Guns"], [Gun], true, false, true },
        { ["GunPod", "GunPod/Guns"], [Gun], true, false, true },
        { ["PilotWindow"], [Pilot], true, true, false },
        { ["GunnerWindow"], [Gunner], true, true, false },
        { ["PilotWindow", "GunnerWindow"], [Pilot], true, true, false },
        { ["TailRotor", "GunPod", "GunnerWindow"], [Tail, Gun, Gunner], false, false, false },
    };

    [Theory]
    [MemberData(nameof(MissingParts))]
    public void Missing_parts_switch_their_animation_off_with_one_log_line_each(string[] omit, string[] messages,
        bool rotorsTurn, bool gunsAim, bool windowsMove)
    {
        var rig = Build(a =>
        {
            EngineOn(a, 1f, accelerate: false);
            a.hasRotatableGuns = a.hasRotatableWindows = true;
            a.gunAngleHorizontally = 1f;
            a.openPilotWindow = a.openGunnerWindow = true;
        }, omit);
        // The log is read before the first step, so the missing parts must be reported while the
        // scene is being built. The prefix filter keeps other log lines out of the comparison.
        Assert.Equal(messages.Select(m => "AH-1: Heli" + m), rig.H.Log.Where(l => l.StartsWith("AH-1: ", StringComparison.Ordinal)));

        // Twenty steps turn a running rotor by 584 degrees, which is not a whole number of turns,
        // so comparing with the identity rotation does tell turning from standing still.
        rig.H.Step(20);
        var main = rig.Model.FindChild("MainRotor")?.Transform;
        if (main is not null) Assert.Equal(rotorsTurn, main.LocalRotation != Quaternion.Identity);
        Assert.Equal(rotorsTurn, rig.Sound!.IsPlaying);
        Assert.Equal(rotorsTurn, rig.Exhaust!.IsPlaying);
        var pod = rig.Model.FindChild("GunPod")?.Transform;
        if (pod is not null) Assert.Equal(gunsAim, pod.LocalRotation != Quaternion.Identity);
        Assert.Equal(windowsMove, rig.Ah.pilotWindowAngle > 0f);
        Assert.Equal(windowsMove, rig.Ah.gunnerWindowAngle > 0f);
    }

    /// <summary>
    /// Sound and exhaust are optional, unlike the parts above: without them nothing is logged and
    /// the rotors still turn, by 146 degrees in five steps.
    /// </summary>
    [Fact]
    public void No_engine_sound_or_exhaust_switches_that_handling_off_silently()
    {
        var rig = Build(a => EngineOn(a, 1f, accelerate: false), sound: false, exhaust: false);
        rig.H.Step(5);
        Assert.DoesNotContain(rig.H.Log, l => l.Length > 0);
        Assert.NotEqual(Quaternion.Identity, rig.Part("MainRotor").LocalRotation);
    }

    /// <summary>
    /// Compares angles modulo a full turn, so an expected -25 matches a reported 335.
    /// </summary>
    private static void AssertEuler(Vector3 expected, Vector3 actual)
    {
        for (int i = 0; i < 3; i++)
        {
            // The remainder keeps the sign of the difference, so 540 is added to make it positive
            // before the second remainder; subtracting 180 leaves a value from -180 up to 180. For
            // -25 and 335 the steps give 0, 540, 180 and finally 0.
            float d = MathF.Abs(((expected[i] - actual[i]) % 360f + 540f) % 360f - 180f);
            Assert.True(d < 0.01f, $"angle {i}: expected {expected[i]}, got {actual[i]}");
        }
    }
}
