using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Enemies;

/// <summary>What every enemy and enemy shot does the same way: sounds through the sound controller and the camera shake.</summary>
internal static class EnemyAudio
{
    /// <summary>Plays a named sound through the sound controller, when there is one.</summary>
    public static void Play(string name, float volume) => AudioController.Instance?.SoundPlay(name, volume);

    /// <summary>The manager's volume scaled by the distance between two points.</summary>
    public static float ForDistance(float weight, Vector3 a, Vector3 b) =>
        GameManage.Instance.GetVolumeForDistance(weight, Vector3.Distance(a, b));

    /// <summary>The manager's full volume.</summary>
    public static float Full => GameManage.Instance.P_Volume;

    /// <summary>Asks the camera shake on the main camera for one shake.</summary>
    public static void ShakeCamera(SceneObject? mainCamera) => mainCamera?.FindComponent<CameraShake>()?.shake();
}
