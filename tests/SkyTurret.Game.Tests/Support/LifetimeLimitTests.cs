/*
 * Checks the two ways an object's life is ended: by leaving the boundary volume and by a timer
 * that starts at the object's first frame. Each test builds its scene in the harness callback,
 * steps it at 0.02 s a step and looks at IsRemoved on either side of the expected moment.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Engine.Testing;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Tests.Support;

public class LifetimeLimitTests
{
    /// <summary>
    /// An object with zero velocity gets no physics body and stays where it is put, or moves with
    /// its parent.
    /// </summary>
    private static SceneObject Mover(World w, string name, Vector3 at, Vector3 velocity, float radius, SceneObject? parent = null)
    {
        var o = w.CreateObject(name, parent);
        o.Transform.Position = at;
        o.Attach(TriggerVolume.Sphere(radius));
        if (velocity != Vector3.Zero) o.Attach(new PhysicsBody { Velocity = velocity });
        return o;
    }

    [Fact]
    public void Leaving_the_play_area_removes_only_the_object_that_carries_the_leaving_volume()
    {
        // The area reaches 5 units from its centre on each axis. The wing rides 3 units ahead of
        // the ship, so it is outside when the ship is near x = 2.1.
        SceneObject shot = null!, stayer = null!, ship = null!, wing = null!, area = null!;
        var h = new SceneHarness(w =>
        {
            area = SupportSetup.CreateBoundary(w, Vector3.Zero, new Vector3(10, 10, 10));
            // 0.2 per physics step: inside at z = 5.0 (step 25), out at z = 5.2 (step 26).
            shot = Mover(w, "Shot", Vector3.Zero, new Vector3(0, 0, 10), 0.05f);
            stayer = Mover(w, "Stayer", new Vector3(2, 2, 2), Vector3.Zero, 0.5f);
            ship = Mover(w, "Ship", new Vector3(0, -3, 0), new Vector3(2.5f, 0, 0), 0.05f);
            wing = Mover(w, "Wing", Vector3.Zero, Vector3.Zero, 0.05f, ship);
            wing.Transform.LocalPosition = new Vector3(3, 0, 0);
        });
        Assert.Equal("Boundary", area.Tag);

        h.Step(25);
        Assert.False(shot.IsRemoved);
        h.Step();
        Assert.True(shot.IsRemoved);

        h.StepUntil(() => wing.IsRemoved, 200, "wing leaves");
        // The wing's removal must not take its parent along; the ship goes later, when its own
        // volume leaves.
        Assert.False(ship.IsRemoved);
        Assert.InRange(ship.Transform.Position.X, 2.05f, 2.15f);

        h.StepUntil(() => ship.IsRemoved, 200, "ship leaves");
        h.StepSeconds(2);
        Assert.False(stayer.IsRemoved);
        Assert.False(area.IsRemoved);
    }

    [Theory]
    [InlineData(2f, 101)]   // first frame at 0.02 s, gone at the end of the frame that reaches 2.02 s
    [InlineData(0.5f, 26)]
    [InlineData(0f, 1)]     // at the end of its first frame
    [InlineData(-1f, 1)]
    public void DestroyByTime_removes_its_object_lifetime_seconds_after_its_first_frame(float lifetime, int frames)
    {
        SceneObject effect = null!;
        var h = new SceneHarness(w =>
        {
            effect = w.CreateObject("Explosion");
            SupportSetup.AddDestroyByTime(effect, lifetime);
        });
        // Checking one frame early pins the exact frame; for a count of 1 this steps zero frames
        // and looks at the object as created.
        h.Step(frames - 1);
        Assert.False(effect.IsRemoved);
        h.Step();
        Assert.True(effect.IsRemoved);
    }

    /// <summary>
    /// The clones start half a second apart. After 1.1 s the first is gone while the second has run
    /// 0.6 s, which would fail if the time counted from the template or the scene start.
    /// </summary>
    [Fact]
    public void DestroyByTime_on_a_template_counts_from_each_clone_s_first_frame()
    {
        var template = new SceneObject("Hit");
        SupportSetup.AddDestroyByTime(template, 1f);
        var h = new SceneHarness(_ => { });
        h.Step(10);
        var a = h.World.Clone(template, Vector3.Zero, Quaternion.Identity);
        h.StepSeconds(0.5);
        var b = h.World.Clone(template, Vector3.Zero, Quaternion.Identity);
        h.StepSeconds(0.6);
        Assert.True(a.IsRemoved);
        Assert.False(b.IsRemoved);
        h.StepSeconds(0.5);
        Assert.True(b.IsRemoved);
    }
}
