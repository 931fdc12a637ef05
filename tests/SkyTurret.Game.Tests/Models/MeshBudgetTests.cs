using SkyTurret.Engine;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Tests.Models;

/// <summary>The models stay cheap enough for a software renderer, and every vertex carries its surface.</summary>
public class MeshBudgetTests
{
    /// <summary>Triangles one model may have: a few hundred keeps a busy sky within the frame's budget.</summary>
    private const int Budget = 700;

    public static TheoryData<string> Models() => new(s_models.Keys);

    private static readonly Dictionary<string, Func<Mesh>> s_models = new()
    {
        ["drone"] = EnemyModels.Drone,
        ["fighter"] = EnemyModels.Fighter,
        ["bomber"] = EnemyModels.Bomber,
        ["heli"] = EnemyModels.HeliBody,
        ["gunship"] = EnemyModels.Gunship,
        ["heavy"] = EnemyModels.HeavyGunship,
        ["rammer"] = EnemyModels.HeavyRammer,
        ["missile"] = EnemyModels.Missile,
        ["bomb"] = EnemyModels.Bomb,
        ["heavy shot"] = EnemyModels.HeavyShot,
        ["balloon"] = EnemyModels.SkyBuoy,
        ["gun mount"] = TurretModels.Mount,
        ["gun barrel"] = TurretModels.Barrel,
        ["pickup missile"] = PickupModels.Missile,
        ["pickup bomb"] = PickupModels.Bomb,
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void A_model_is_within_the_triangle_budget_and_fully_described(string name)
    {
        var m = s_models[name]();
        Assert.InRange(m.TriangleCount, 1, Budget);
        Assert.Equal(m.Positions.Count, m.Surfaces.Count);
        Assert.Equal(m.Positions.Count, m.Normals.Count);
        Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
    }
}
