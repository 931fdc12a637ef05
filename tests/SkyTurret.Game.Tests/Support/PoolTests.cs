/*
 * Checks the object pool, whose static table maps an object's name to the list of returned objects
 * waiting for reuse. Get looks under the requested path with "(Clone)" appended and makes a clone
 * from the registered template when nothing usable is there; Return deactivates an object and
 * files it under its own name. The table outlives a scene and a reload, so each test takes a fresh
 * path from Scene and must not assume the table is empty.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Engine.Testing;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Tests.Support;

public class PoolTests
{
    /// <summary>
    /// Shared by the tests in this class, so that two scenes never get the same path and pick up
    /// each other's returned objects.
    /// </summary>
    private static int s_next;

    /// <summary>A scene with a pool and a template registered under a path of its own (the pool's table is process-wide).</summary>
    private static (SceneHarness h, string path) Scene(params string[] extraTemplates)
    {
        string path = "PoolItem" + Interlocked.Increment(ref s_next);
        var h = new SceneHarness(w =>
        {
            SupportSetup.AddPool(w.CreateObject("Pool"));
            foreach (var p in extraTemplates.Prepend(path)) w.ResourceRegistry.Register(p, new SceneObject(p));
        });
        h.Step();
        return (h, path);
    }

    private static SceneObject Get(string path) => Pool.Get(path, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Return order decides reuse order: a was returned first, so it comes back first, active again
    /// and moved to the requested place.
    /// </summary>
    [Fact]
    public void Returned_objects_come_back_oldest_first_then_fresh_clones_follow()
    {
        var (h, path) = Scene();
        Assert.Same(h.Get<Pool>(), Pool.Instance);
        var a = Get(path);
        var b = Get(path);
        Assert.Equal(path + "(Clone)", a.Name);
        Assert.NotSame(a, b);

        Pool.Return(a);
        Pool.Return(b);
        Assert.False(a.ActiveFlag);
        Assert.False(b.ActiveFlag);

        var pos = new Vector3(1, 2, 3);
        var rot = Angles.ToQuaternion(0, 90, 0);
        var first = Pool.Get(path, pos, rot);
        Assert.Same(a, first);
        Assert.True(a.ActiveFlag);
        Assert.Equal(pos, a.Transform.Position);
        Assert.True(Quaternion.Dot(rot, a.Transform.Rotation) > 0.9999f);
        Assert.Same(b, Get(path));

        // The key stays with an empty list; the next request clones anew.
        Assert.Empty(Pool.pool[path + "(Clone)"]);
        var fresh = Get(path);
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
        Assert.True(fresh.ActiveFlag);
        Assert.Equal(path + "(Clone)", fresh.Name);
    }

    /// <summary>
    /// Return adds an entry for each call without looking for an earlier one, so two returns
    /// satisfy two requests with the same object and the third request clones.
    /// </summary>
    [Fact]
    public void An_object_returned_twice_is_handed_out_twice()
    {
        var (_, path) = Scene();
        var a = Get(path);
        Pool.Return(a);
        Pool.Return(a);
        Assert.Same(a, Get(path));
        Assert.Same(a, Get(path));
        Assert.NotSame(a, Get(path));
    }

    /// <summary>
    /// The suffix is appended once and the match is exact. An object named "X(Clone)(Clone)" is
    /// therefore missed by a request for "X" but found by one for "X(Clone)".
    /// </summary>
    [Theory]
    [InlineData("(Clone)", "", true)]
    [InlineData("", "", false)]
    [InlineData("(Clone)(Clone)", "", false)]
    [InlineData("(Clone)(Clone)", "(Clone)", true)]
    public void A_request_for_name_N_finds_only_objects_returned_as_N_Clone(string returnedSuffix, string requestSuffix, bool found)
    {
        var (h, path) = Scene();
        var o = h.World.CreateObject(path + returnedSuffix);
        Pool.Return(o);
        // A template must exist under the requested path, or the rows that find nothing would
        // throw instead of cloning.
        h.World.ResourceRegistry.Register(path + requestSuffix, new SceneObject(path + requestSuffix));

        var got = Get(path + requestSuffix);

        Assert.Equal(found, ReferenceEquals(o, got));
        // When the object was found, this checks that the row itself follows the naming rule;
        // otherwise it checks the new clone's name.
        Assert.Equal(path + requestSuffix + "(Clone)", found ? path + returnedSuffix : got.Name);
    }

    /// <summary>
    /// The template is resolved before the table is touched, so a failed request leaves no empty
    /// list behind. The message names the path.
    /// </summary>
    [Fact]
    public void A_path_without_a_template_fails_and_adds_nothing_to_the_table()
    {
        var (_, path) = Scene();
        var ex = Assert.Throws<ArgumentNullException>(() => Get(path + "/missing"));
        Assert.Contains(path + "/missing", ex.Message, StringComparison.Ordinal);
        Assert.False(Pool.pool.ContainsKey(path + "/missing(Clone)"));
    }

    /// <summary>
    /// The kept object is returned between two that the reload destroys. The first request must
    /// pass over lost1 to reach it, and the second must drop lost2 and then clone, which leaves the
    /// list empty.
    /// </summary>
    [Fact]
    public void After_a_reload_objects_the_reload_destroyed_are_skipped_and_dropped()
    {
        var (h, path) = Scene();
        var lost1 = Get(path);
        var kept = Get(path);
        var lost2 = Get(path);
        h.World.KeepAcrossSceneLoads(kept);
        Pool.Return(lost1);
        Pool.Return(kept);
        Pool.Return(lost2);

        h.World.RequestReload();
        h.Step(2);
        Assert.True(lost1.IsRemoved);
        Assert.True(lost2.IsRemoved);

        Assert.Same(kept, Get(path));
        Assert.True(kept.IsActive);
        var fresh = Get(path);
        Assert.False(fresh.IsRemoved);
        Assert.Same(h.World, fresh.World);
        Assert.Contains(fresh, h.World.Objects);
        Assert.Empty(Pool.pool[path + "(Clone)"]);
    }

    /// <summary>
    /// The clone must land in the running world even though the last pool behaviour was created in
    /// another one.
    /// </summary>
    [Fact]
    public void In_the_real_scene_without_a_pool_behaviour_a_fresh_clone_goes_into_the_running_world()
    {
        new SceneHarness(w => SupportSetup.AddPool(w.CreateObject("Pool"))).Step(); // a pool of a world no longer running
        var g = new Game();
        Assert.Empty(g.World.FindAllComponents<Pool>());
        string path = "Enemies/EnemyFly";

        var o = Pool.Get(path, new Vector3(1, 2, 30), Quaternion.Identity);

        Assert.Same(g.World, o.World);
        // The clone is named after its template, without the folder part of the path.
        Assert.Equal("EnemyFly(Clone)", o.Name);
        Assert.True(o.IsAlive);
        Assert.Equal(new Vector3(1, 2, 30), o.Transform.Position);
        g.H.Step(3);
        Assert.True(o.IsAlive);
        Assert.NotEqual(new Vector3(1, 2, 30), o.Transform.Position); // its behaviour runs: it flies
    }
}
