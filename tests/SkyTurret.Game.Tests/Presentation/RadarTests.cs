using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Presentation;
using SkyTurret.Game.Scene;
using Xunit;

namespace SkyTurret.Game.Tests.Presentation;

/// <summary>The radar's markers over enemies and enemy shots, its face on the turret and its heading.</summary>
public class RadarTests
{
    private sealed class Fixture
    {
        public readonly PlayerOptions PlayerOptions = new();
        public readonly Game G;
        public readonly RadarBlips Blips;

        public Fixture()
        {
            G = new Game(new GameSceneOptions { PlayerOptions = PlayerOptions }, enemies: false);
            Blips = G.World.FindIncludingInactive(Radar.ObjectName)!.FindComponent<RadarBlips>()!;
        }

        public SceneObject Enemy(string name, Vector3 at)
        {
            var e = G.Spawn<Enemy>(name);
            e.SceneObject.Transform.Position = at;
            return e.SceneObject;
        }

        public SceneObject Shot(string name, Vector3 at)
        {
            var s = G.SpawnPlain(name);
            // The tag makes this count as a shot. It comes from SpawnPlain, without the Enemy
            // component that Spawn asks for above, and the marker tests expect ShotColor for it.
            s.Tag = "Enemy";
            s.Transform.Position = at;
            return s;
        }
    }

    [Theory]
    [InlineData(10f, 20f, 10f, 20f)] // in range: straight above
    [InlineData(0f, 200f, 0f, 90f * RadarBlips.RimShare)] // far ahead: on the rim ahead
    [InlineData(-300f, 0f, -90f * RadarBlips.RimShare, 0f)] // far left: on the rim to the left
    [InlineData(0f, 0f, 0f, 0f)]
    public void Things_show_above_themselves_or_on_the_rim(float x, float z, float mx, float mz)
    {
        // The height of 7 must not leak into the result: Y comes out as the 60 passed last. With a
        // range of 90, a point 200 ahead is pulled back to 90 times RimShare.
        var p = RadarBlips.Place(new Vector3(x, 7f, z), Vector3.Zero, 90f, 60f);
        Assert.Equal(mx, p.X, 3);
        Assert.Equal(mz, p.Z, 3);
        Assert.Equal(60f, p.Y);
    }

    [Fact]
    public void Rim_markers_keep_their_bearing_from_a_turret_off_the_origin()
    {
        var centre = new Vector3(4f, 0f, -2f);
        // The offset (300, 400) is 500 long, so the x share must be 300 / 500 = 0.6. Measuring
        // from the origin instead of the centre would use (304, 398) and give about 0.607, which
        // three decimals tell apart.
        var p = RadarBlips.Place(centre + new Vector3(300f, 0f, 400f), centre, 90f, 60f);
        var d = new Vector2(p.X - centre.X, p.Z - centre.Z);
        Assert.Equal(90f * RadarBlips.RimShare, d.Length(), 3);
        Assert.Equal(0.6f, d.X / d.Length(), 3);
    }

    [Fact]
    public void Each_enemy_and_shot_has_a_marker_that_follows_it_and_goes_with_it()
    {
        var f = new Fixture();
        var enemy = f.Enemy("Raider", new Vector3(12f, 5f, 40f));
        var shot = f.Shot("Shell", new Vector3(-6f, 2f, 20f));
        f.G.H.Step();
        var shown = f.Blips.Shown.ToList();
        Assert.Equal(2, shown.Count);
        Assert.Equal(Radar.EnemyColor, shown[0].Emission);
        Assert.Equal(Radar.ShotColor, shown[1].Emission);
        Assert.Equal(new Vector2(12f, 40f), new Vector2(shown[0].Transform.Position.X, shown[0].Transform.Position.Z));
        Assert.Equal(new Vector2(-6f, 20f), new Vector2(shown[1].Transform.Position.X, shown[1].Transform.Position.Z));
        Assert.All(shown, m => Assert.Equal(GameScene.LayerMap, m.SceneObject.Layer));

        enemy.Transform.Position = new Vector3(20f, 5f, 30f);
        f.G.World.Remove(shot);
        f.G.H.Step();
        f.G.H.Step();
        Assert.Equal(1, f.Blips.ShownCount);
        var marker = f.Blips.Shown.Single();
        Assert.Equal(new Vector2(20f, 30f), new Vector2(marker.Transform.Position.X, marker.Transform.Position.Z));
        Assert.Equal(1, f.G.World.FindIncludingInactive(Radar.ObjectName)!.Children.Count(c => c.Name == "Radar_Marker" && c.FindComponent<MeshRenderer>()!.Enabled));
    }

    [Fact]
    public void Enemies_and_shots_differ_by_shape_when_the_player_asks_for_shapes()
    {
        var f = new Fixture();
        f.Enemy("Raider", new Vector3(0f, 0f, 40f)).Transform.Rotation = Angles.ToQuaternion(0f, 30f, 0f);
        f.Shot("Shell", new Vector3(0f, 0f, 20f));
        f.G.H.Step();
        var dots = f.Blips.Shown.Select(m => m.Mesh!).ToList();
        Assert.NotSame(dots[0], dots[1]);

        f.PlayerOptions.MarkerShapes = true;
        f.G.H.Step();
        var shown = f.Blips.Shown.ToList();
        Assert.NotSame(dots[0], shown[0].Mesh);
        Assert.NotSame(dots[1], shown[1].Mesh);
        Assert.NotSame(shown[0].Mesh, shown[1].Mesh);
        // The enemy's arrowhead points where it flies.
        Assert.Equal(30f, shown[0].Transform.EulerAngles.Y, 2);
        // Back to dots when the player changes their mind.
        f.PlayerOptions.MarkerShapes = false;
        f.G.H.Step();
        Assert.Same(dots[0], f.Blips.Shown.First().Mesh);
    }

    [Fact]
    public void The_face_sits_on_the_turret_and_the_field_of_view_turns_with_it()
    {
        var f = new Fixture();
        // A static reference, so it is read only after Fixture has built the game.
        var turret = GameManage.playercontrolobject.Transform;
        turret.Position = new Vector3(3f, 1f, -1f);
        turret.Rotation = Angles.ToQuaternion(-10f, 40f, 0f);
        f.G.H.Step();
        var face = f.G.World.FindIncludingInactive("Radar_Face")!.Transform;
        Assert.Equal(3f, face.Position.X, 3);
        Assert.Equal(-1f, face.Position.Z, 3);
        var heading = f.G.World.FindIncludingInactive("Radar_Heading")!.Transform;
        Assert.Equal(40f, heading.EulerAngles.Y, 2);
        // The turret is pitched by -10 as well as turned by 40. Only the turn may reach the
        // heading, or it would tilt out of the map plane.
        Assert.Equal(0f, heading.EulerAngles.X, 2);
    }

    [Fact]
    public void Only_the_map_camera_draws_the_radar_and_it_draws_nothing_else()
    {
        var g = new Game(enemies: false);
        var map = g.World.FindIncludingInactive("Camera_Map")!.FindComponent<Camera>()!;
        Assert.Equal(1 << GameScene.LayerMap, map.DrawnLayers);
        foreach (var name in new[] { "Camera_app", "Camera_sky" })
            Assert.Equal(0, g.World.FindIncludingInactive(name)!.FindComponent<Camera>()!.DrawnLayers & (1 << GameScene.LayerMap));
    }
}
