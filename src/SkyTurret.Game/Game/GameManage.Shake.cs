using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game;

public sealed partial class GameManage
{
    /// <summary>Shake of <see cref="EnemyShakeCamera"/>: up to 0.1 along world x and y for 0.2 s, no loop.</summary>
    partial void ShakeObjectPosition(SceneObject obj) =>
        Tweens.ShakePosition(obj, new Vector3(0.1f, 0.1f, 0f), 0.2f, Space.World);
}
