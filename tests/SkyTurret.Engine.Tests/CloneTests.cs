/*
 * Checks that cloning a scene object copies its whole tree and redirects references. Template
 * builds a tree outside the world whose Gun component holds one reference of each interesting
 * kind, and the tests clone it into a harness world and compare both sides. References into the
 * copied tree must move to the copy, while those to objects beyond it stay shared. Stepping the
 * harness then shows which objects receive their lifecycle calls.
 */
using System.Numerics;
using SkyTurret.Engine.Testing;

namespace SkyTurret.Engine.Tests;

public class CloneTests
{
    /// <summary>
    /// Each member is a different case for the field copier: plain values, references to objects,
    /// transforms and components, arrays, lists, a private readonly field, an auto-property and a
    /// field typed as object. The two counters record lifecycle calls and are copied like other
    /// fields.
    /// </summary>
    private sealed class Gun : Behaviour
    {
        public int m_life = 3;
        public string label = "gun";
        public Transform? muzzle;
        public SceneObject? body;
        public SceneObject? outside;
        public Gun? self;
        public TriggerVolume? volume;
        public Transform[] points = Array.Empty<Transform>();
        public Vector3[] offsets = Array.Empty<Vector3>();
        public List<SceneObject> parts = new();
        private readonly List<int> _hits = new();
        public SceneObject? Target { get; set; }
        public object? anything;
        public int created, firsts;
        public List<int> Hits => _hits;
        protected internal override void OnCreate() => created++;
        protected internal override void OnFirstFrame() => firsts++;
    }

    /// <summary>
    /// Built with constructors instead of World.CreateObject, so the tree belongs to no world and
    /// its components do not run. The outside object is passed in because it must not be part of
    /// the copied tree.
    /// </summary>
    private static SceneObject Template(SceneObject outside)
    {
        var root = new SceneObject("Enemy") { Tag = "Enemy" };
        var body = new SceneObject("Body");
        body.SetParent(root, false);
        var muzzle = new SceneObject("muzzle");
        muzzle.SetParent(root, false);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 2);
        var hidden = new SceneObject("hidden");
        hidden.SetParent(body, false);
        // An inactive grandchild shows that the copy reaches below the direct children and keeps
        // the active flag.
        hidden.SetActiveFlag(false);
        var gun = root.Attach<Gun>();
        gun.m_life = 7;
        gun.muzzle = muzzle.Transform;
        gun.body = body;
        gun.outside = outside;
        gun.self = gun;
        gun.volume = body.Attach(TriggerVolume.Sphere(1));
        // Mixes an inner and an outer reference in one array, so its elements must be remapped one
        // by one; the parts list does the same.
        gun.points = new[] { muzzle.Transform, outside.Transform };
        gun.offsets = new[] { new Vector3(1, 2, 3) };
        gun.parts.Add(body);
        gun.parts.Add(outside);
        gun.Hits.Add(1);
        gun.Target = muzzle;
        gun.anything = body;
        return root;
    }

    [Fact]
    public void A_clone_is_an_independent_copy_pointing_at_its_own_parts()
    {
        SceneObject? outside = null;
        // The harness runs this callback while it is being constructed, which is why outside can
        // be used on the next line.
        var h = new SceneHarness(w => outside = w.CreateObject("outside"));
        var template = Template(outside!);
        var copy = h.World.Clone(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var g = copy.FindComponent<Gun>()!;
        var t = template.FindComponent<Gun>()!;

        Assert.Equal("Enemy(Clone)", copy.Name);
        Assert.Equal("Enemy", copy.Tag);
        Assert.Equal(new[] { "Body", "muzzle" }, copy.Children.Select(c => c.Name));
        Assert.Equal(7, g.m_life);
        Assert.Equal("gun", g.label);
        Assert.Same(copy.FindChild("muzzle")!.Transform, g.muzzle);
        Assert.Same(copy.FindChild("Body"), g.body);
        Assert.Same(outside, g.outside);
        Assert.Same(g, g.self);
        Assert.Same(copy.FindChild("Body")!.FindComponent<TriggerVolume>(), g.volume);
        Assert.Same(copy.FindChild("muzzle"), g.Target);
        // The declared type is object, so remapping has to go by the value held rather than by the
        // type of the field.
        Assert.Same(copy.FindChild("Body"), g.anything);
        Assert.Equal(new[] { copy.FindChild("muzzle")!.Transform, outside!.Transform }, g.points);
        // Containers must be new instances even when their contents are equal; otherwise changing
        // the copy would change the template too.
        Assert.NotSame(t.points, g.points);
        Assert.NotSame(t.offsets, g.offsets);
        Assert.Equal(new[] { copy.FindChild("Body"), outside }, g.parts);
        Assert.NotSame(t.parts, g.parts);
        Assert.NotSame(t.Hits, g.Hits);
        Assert.False(copy.FindByRelativePath("Body/hidden")!.ActiveFlag);

        // Writes through the copy and reads the template back, which would expose a container
        // still shared between them.
        g.m_life = 1;
        g.offsets[0] = Vector3.Zero;
        g.Hits.Add(2);
        Assert.Equal(7, t.m_life);
        Assert.Equal(new Vector3(1, 2, 3), t.offsets[0]);
        Assert.Equal(new[] { 1 }, t.Hits);

        // The template never runs; the copy does, creation at once and first frame once.
        Assert.Equal(1, g.created);
        Assert.Equal(0, t.created);
        // Three frames are run, so a first-frame call repeated on later frames would raise the
        // count above 1.
        h.Step(3);
        Assert.Equal(1, g.firsts);
        Assert.Equal(0, t.firsts);
        Assert.Null(template.World);
        Assert.Same(h.World, copy.World);
    }

    [Fact]
    public void A_clone_is_placed_at_the_pose_and_under_the_parent_keeping_its_world_pose()
    {
        SceneObject? enemys = null;
        var h = new SceneHarness(w =>
        {
            enemys = w.CreateObject("Enemys");
            enemys.Transform.Position = new Vector3(0, 10, 0);
            // The parent is moved and turned on purpose: if the requested pose were taken as local
            // to it, the copy would end up somewhere else in the world.
            enemys.Transform.EulerAngles = new Vector3(0, 90, 0);
        });
        var template = new SceneObject("Shot");
        new SceneObject("tip").SetParent(template, false);
        template.FindChild("tip")!.Transform.LocalPosition = new Vector3(0, 0, 1);
        var rot = Angles.ToQuaternion(0, 30, 0);
        var copy = h.World.Clone(template, new Vector3(1, 2, 30), rot, enemys);
        Assert.Same(enemys, copy.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 30), copy.Transform.Position) < 1e-4f);
        // A quaternion and its negation describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, copy.Transform.Rotation)) > 0.9999f);
        var tip = copy.FindChild("tip")!.Transform.Position;
        // The child sits one unit along the local Z axis, so its world position is the requested
        // position plus that axis turned by the requested rotation.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 30) + Vector3.Transform(Vector3.UnitZ, rot), tip) < 1e-4f);
        Assert.Same(copy, h.World.Find("Enemys/Shot(Clone)"));
    }

    [Fact]
    public void Cloning_a_clone_and_a_live_object_appends_once_more_and_remaps_to_the_newest_copy()
    {
        SceneObject? outside = null;
        var h = new SceneHarness(w => outside = w.CreateObject("outside"));
        var first = h.World.Clone(Template(outside!), Vector3.Zero, Quaternion.Identity);
        // Lets the first clone run its first frame, so that its firsts counter is 1 when it is
        // cloned in turn.
        h.Step();
        var second = h.World.Clone(first, Vector3.Zero, Quaternion.Identity);
        Assert.Equal("Enemy(Clone)(Clone)", second.Name);
        var g = second.FindComponent<Gun>()!;
        // The first clone's field already points at its own Body, and the second cloning has to
        // redirect it again.
        Assert.Same(second.FindChild("Body"), g.body);
        // Field values come from the live object (its count 1), and the copy runs its own steps on top.
        Assert.Equal(2, g.created);
        h.Step();
        // The value 1 copied from the first clone plus the second clone's own first frame.
        Assert.Equal(2, g.firsts);
    }

    [Fact]
    public void Templates_by_resource_path_and_bad_clones()
    {
        var h = new SceneHarness(_ => { });
        var template = new SceneObject("Bullet");
        h.World.ResourceRegistry.Register("Prefabs/Bullet", template);
        Assert.Same(template, h.World.ResourceRegistry.Load<SceneObject>("Prefabs/Bullet"));
        Assert.Null(h.World.ResourceRegistry.Load<SceneObject>("Prefabs/None"));
        // The path exists but holds another type, and the result is null rather than a cast error.
        Assert.Null(h.World.ResourceRegistry.Load<AudioClip>("Prefabs/Bullet"));
        Assert.Throws<ArgumentNullException>(() => h.World.Clone(null!, Vector3.Zero, Quaternion.Identity));
        var live = h.World.Clone(template, Vector3.Zero, Quaternion.Identity);
        h.World.Remove(live);
        // The refusal is checked after a frame has passed since the removal.
        h.Step();
        Assert.Throws<InvalidOperationException>(() => h.World.Clone(live, Vector3.Zero, Quaternion.Identity));
    }
}
