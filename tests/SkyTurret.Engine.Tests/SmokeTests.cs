/*
 * Runs one short scene through creation, first frame, frame, contact and leave steps as a quick
 * check that the engine's parts work together, then converts a pair of angles to a quaternion and
 * back.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Engine.Testing;

namespace SkyTurret.Engine.Tests;

public class SmokeTests
{
    private sealed class Counter : Behaviour
    {
        public int Frames, Firsts, Creates, Contacts, Leaves;
        protected internal override void OnCreate() => Creates++;
        protected internal override void OnFirstFrame() => Firsts++;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnContact(TriggerVolume other) => Contacts++;
        protected internal override void OnLeave(TriggerVolume other) => Leaves++;
    }

    [Fact]
    public void Steps_run_and_contacts_arrive()
    {
        Counter? a = null;
        var h = new SceneHarness(w =>
        {
            var o = w.CreateObject("A");
            a = o.Attach<Counter>();
            o.Attach(TriggerVolume.Sphere(1f));
            var b = w.CreateObject("B");
            b.Transform.Position = new Vector3(5, 0, 0);
            b.Attach(TriggerVolume.Sphere(1f));
            // B closes in at 5 units per second from x = 5. With radii of 1 the spheres touch at
            // distance 2, after 0.6 s, and part at x = -2, after 1.4 s. The checks at about 1.02 s
            // and 2.02 s therefore see one contact, then one leave.
            b.Attach(new PhysicsBody { Velocity = new Vector3(-5, 0, 0) });
        });
        Assert.Equal(1, a!.Creates);
        h.Step(1);
        Assert.Equal(1, a.Firsts);
        Assert.Equal(1, a.Frames);
        h.StepSeconds(1);
        Assert.Equal(1, a.Contacts);
        h.StepSeconds(1);
        Assert.Equal(1, a.Leaves);
        var e = Angles.ToEuler(Angles.ToQuaternion(20, 30, 0));
        Assert.Equal(20, e.X, 3);
        Assert.Equal(30, e.Y, 3);
    }
}
