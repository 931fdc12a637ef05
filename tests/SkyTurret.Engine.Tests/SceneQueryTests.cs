/*
 * Checks looking up scene objects by name, path and tag, and how the active state passes down the
 * hierarchy. Each test builds the same small tree through Scene, changes flags, tags or parents,
 * and queries the world again. The tree holds both kinds of inactive object: those switched off
 * themselves and those below a switched-off parent. Expected orders rest on the order in which
 * Scene creates its objects.
 */
using SkyTurret.Engine.Testing;

namespace SkyTurret.Engine.Tests;

public class SceneQueryTests
{
    // Player
    //   gun
    //     muzzle
    //   hidden (inactive)
    //     deep
    // Enemys
    //   e1 (Enemy)   e2 (Enemy, inactive)   e3 (Enemy)
    private static SceneHarness Scene() => new(w =>
    {
        var player = w.CreateObject("Player");
        player.Tag = "Player";
        var gun = w.CreateObject("gun", player);
        w.CreateObject("muzzle", gun);
        var hidden = w.CreateObject("hidden", player);
        w.CreateObject("deep", hidden).Tag = "Deep";
        // Only the parent is switched off: deep keeps its own flag on and is inactive through
        // hidden.
        hidden.SetActiveFlag(false);
        var enemys = w.CreateObject("Enemys");
        for (int i = 1; i <= 3; i++) w.CreateObject("e" + i, enemys).Tag = "Enemy";
        // This has to be looked up while e2 is still active, since Find skips inactive objects.
        w.Find("e2")!.SetActiveFlag(false);
    });

    /// <summary>
    /// A bare name matches at any depth, while a leading slash anchors the path at the root, so
    /// "gun" is found and "/gun" is not.
    /// </summary>
    [Theory]
    [InlineData("Player", "/Player")]
    [InlineData("gun", "/Player/gun")]
    [InlineData("/Player/gun", "/Player/gun")]
    [InlineData("Player/gun/muzzle", "/Player/gun/muzzle")]
    [InlineData("/Player/gun/muzzle", "/Player/gun/muzzle")]
    [InlineData("e3", "/Enemys/e3")]
    [InlineData("hidden", null)]
    [InlineData("deep", null)]
    [InlineData("/Player/hidden/deep", null)]
    [InlineData("e2", null)]
    [InlineData("/gun", null)]
    [InlineData("/Player/nothing", null)]
    [InlineData("", null)]
    public void Find_by_name_or_path_sees_active_objects_only(string query, string? expectedPath)
    {
        var h = Scene();
        Assert.Equal(expectedPath, h.World.Find(query)?.Path);
    }

    [Fact]
    public void Find_by_tag_sees_active_objects_in_scene_order_and_follows_changes()
    {
        var h = Scene();
        var w = h.World;
        Assert.Equal(new[] { "e1", "e3" }, w.FindAllTagged("Enemy").Select(o => o.Name));
        Assert.Equal(2, w.CountTagged("Enemy"));
        Assert.Equal("e1", w.FindTagged("Enemy")!.Name);
        Assert.Null(w.FindTagged("Deep"));
        Assert.Null(w.FindTagged("NoSuchTag"));

        w.Find("e1")!.Tag = "Untagged";
        // Find would return null for the switched-off e2, so the lookup that includes inactive
        // objects is needed here.
        w.FindIncludingInactive("e2")!.SetActiveFlag(true);
        Assert.Equal(new[] { "e2", "e3" }, w.FindAllTagged("Enemy").Select(o => o.Name));
        w.Find("e1")!.Tag = "Enemy"; // back in its scene place, not at the end
        Assert.Equal(new[] { "e1", "e2", "e3" }, w.FindAllTagged("Enemy").Select(o => o.Name));

        w.Remove(w.Find("e3")!);
        // The removal is checked after a full frame, not straight after the request.
        h.Step();
        Assert.Equal(new[] { "e1", "e2" }, w.FindAllTagged("Enemy").Select(o => o.Name));
        Assert.Null(w.Find("e3"));
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_ancestor()
    {
        var h = Scene();
        var w = h.World;
        var player = w.Find("Player")!;
        var muzzle = w.Find("muzzle")!;
        player.SetActiveFlag(false);
        // ActiveFlag is the object's own switch and stays on, while IsActive also takes the
        // ancestors into account.
        Assert.True(muzzle.ActiveFlag);
        Assert.False(muzzle.IsActive);
        Assert.Null(w.Find("muzzle"));
        player.SetActiveFlag(true);
        Assert.Same(muzzle, w.Find("/Player/gun/muzzle"));
        var deep = w.FindIncludingInactive("deep")!;
        // Moving deep from the switched-off hidden to the active gun makes it active without
        // touching its own flag, and tag lookup finds it from then on.
        deep.SetParent(w.Find("gun"));
        Assert.True(deep.IsActive);
        Assert.Same(deep, w.FindTagged("Deep"));
    }
}
