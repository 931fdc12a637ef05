/*
 * Plays a small seeded game through SceneHarness and checks that the same seed and inputs end in
 * the same state. Build makes a player with a Spawner, which clones a Drifter enemy in waves and
 * counts the enemies that touch it. Run steps that world with scripted input and folds the final
 * objects, random state and step count into one hash. The test compares two runs of one seed, then
 * a run of another seed.
 */
using System.Numerics;
using SkyTurret.Engine.Testing;

namespace SkyTurret.Engine.Tests;

public class DeterminismTests
{
    private sealed class Spawner : Behaviour
    {
        public SceneObject enemy = null!;
        public SceneObject enemys = null!;
        public int hits;

        protected internal override void OnFirstFrame() => StartRoutine(Waves());

        private IEnumerator<object?> Waves()
        {
            yield return new Wait(0.5f);
            while (true)
            {
                for (int i = 0; i < 4; i++)
                {
                    // At twelve live enemies the spawn is skipped but the wait still runs, so a
                    // round keeps its rhythm: four waits of 0.3 s and one of 1 s.
                    if (World!.CountTagged("Enemy") < 12)
                    {
                        // These draws advance the world's random state, which Run hashes, so
                        // adding, dropping or reordering a draw changes the result.
                        var p = new Vector3(Random.Next(-6f, 6f), Random.Next(-4f, 4f), 30);
                        Clone(enemy, p, Quaternion.Identity, enemys);
                    }
                    yield return new Wait(0.3f);
                }
                yield return new Wait(1f);
            }
        }

        protected internal override void OnContact(TriggerVolume other)
        {
            if (other.Tag != "Enemy") return;
            hits++;
            Remove(other.SceneObject);
        }
    }

    private sealed class Drifter : Behaviour
    {
        public float speed = 8;
        protected internal override void OnFirstFrame()
        {
            var body = FindComponent<PhysicsBody>()!;
            body.AngularVelocity = Random.InsideUnitSphere() * 2;
            body.Velocity = Transform.Forward * -speed + new Vector3(Random.Next(-1f, 1f), 0, 0);
        }

        protected internal override void OnFrame()
        {
            // Makes the positions depend on the scripted axis, so input handling is part of what
            // the hash covers.
            if (Input.GetAxis("Horizontal") > 0.5f) Transform.Translate(new Vector3(0.01f, 0, 0), Space.World);
            if (Transform.Position.Z < -5) Remove(SceneObject);
        }
    }

    private static void Build(World w)
    {
        // Built outside the world and used as the template for Clone; the world's own objects come
        // from CreateObject.
        var enemy = new SceneObject("Enemy") { Tag = "Enemy" };
        enemy.Attach<Drifter>();
        enemy.Attach(TriggerVolume.Sphere(0.7f));
        enemy.Attach(new PhysicsBody());
        var body = new SceneObject("Body");
        body.SetParent(enemy, false);
        w.ResourceRegistry.Register("Enemy", enemy);

        var turret = w.CreateObject("Player");
        turret.Tag = "Player";
        turret.Attach(TriggerVolume.Box(new Vector3(8, 6, 2)));
        var enemys = w.CreateObject("Enemys");
        var s = turret.Attach<Spawner>();
        s.enemy = enemy;
        s.enemys = enemys;
    }

    private static (ulong Hash, int Hits) Run(int seed)
    {
        var h = new SceneHarness(Build, seed);
        for (int f = 0; f < 3000; f++)
        {
            // The axis is 1 for frames 0 to 99, 0 for 100 to 199, and so on: fifteen cycles in
            // 3000 frames.
            h.World.Input.SetAxis("Horizontal", f % 200 < 100 ? 1 : 0);
            h.Step();
        }
        ulong hash = 14695981039346656037UL;
        // Xor then multiply makes the hash depend on order, so the same objects listed in another
        // order give another hash.
        void Mix(long v) { hash ^= (ulong)v; hash *= 1099511628211UL; }
        foreach (var o in h.World.Objects)
        {
            foreach (char c in o.Path) Mix(c);
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            // Hashes the raw float bits, so a difference in the last bit counts; no tolerance is
            // applied.
            Mix(BitConverter.SingleToInt32Bits(p.X)); Mix(BitConverter.SingleToInt32Bits(p.Y)); Mix(BitConverter.SingleToInt32Bits(p.Z));
            Mix(BitConverter.SingleToInt32Bits(q.X)); Mix(BitConverter.SingleToInt32Bits(q.W));
        }
        var (a, b, c2, d) = h.World.Random.State;
        Mix(a); Mix(b); Mix(c2); Mix(d);
        Mix(h.World.Physics.StepCount);
        var hits = h.Get<Spawner>().hits;
        Mix(hits);
        return (hash, hits);
    }

    [Fact]
    public void The_same_seed_and_inputs_give_the_same_state_after_3000_frames()
    {
        var first = Run(5);
        var second = Run(5);
        Assert.Equal(first, second);
        // Guards against an empty pass: two runs in which nothing happened would also be equal.
        Assert.True(first.Hits > 10, $"the run should see real play, saw {first.Hits} hits");
        Assert.NotEqual(first.Hash, Run(6).Hash);
    }
}
