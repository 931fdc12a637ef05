using SkyTurret.Engine;

namespace SkyTurret.Game.Player;

/// <summary>Limits of the turret's world position in x and y.</summary>
public sealed class PlayerBoundary
{
    public float xMin;
    public float xMax;
    public float yMin;
    public float yMax;
}

/// <summary>
/// The player's gun turret: its record, life and ammunition counters, and contact damage. Aiming
/// and the weapons (with the frame step and the gesture reactions) live in the other parts of this
/// partial class; it stays one behaviour.
/// </summary>
public sealed partial class PlayerControl : Behaviour
{
    /// <summary>The turret's weapon.</summary>
    public enum BoltType
    {
        Bullet = 0,
        Laser = 1,
    }

    /// <summary>Movement speed in world units per second.</summary>
    public float speed = 1f;

    /// <summary>Tuning value carried in the record.</summary>
    public float tilt;

    /// <summary>Limits of the turret's position.</summary>
    public PlayerBoundary? boundary;

    /// <summary>Shot templates by weapon: 0 <see cref="BoltType.Bullet"/>, 1 <see cref="BoltType.Laser"/>.</summary>
    public SceneObject[] prefab_Bolts = Array.Empty<SceneObject>();

    /// <summary>Left muzzle: single shots, the first of a pair, homing missiles.</summary>
    public Transform? shotSpawnLeft;

    /// <summary>Right muzzle: the second shot of a pair.</summary>
    public Transform? shotSpawnRight;

    /// <summary>Least seconds between two shots.</summary>
    public float fireRate;

    private float nextFire;

    /// <summary>Maximum life; also the life bar's maximum.</summary>
    public int m_life;

    /// <summary>Current life.</summary>
    public int m_life_now { get; private set; }

    /// <summary>Homing missiles at the start of a game.</summary>
    public int countZZ;

    /// <summary>Homing missiles left.</summary>
    public int countZZ_now { get; private set; }

    /// <summary>Bombs at the start of a game.</summary>
    public int countBomb;

    /// <summary>Bombs left.</summary>
    public int countBomb_now { get; private set; }

    private Transform m_transform = null!;
    private Transform m_transform_gun = null!;

    /// <summary>Current pitch in degrees.</summary>
    public float rotX { get; private set; }

    /// <summary>Current yaw in degrees.</summary>
    public float rotY { get; private set; }

    /// <summary>Turn rate in degrees per second.</summary>
    public float speedRotate = 30f;

    /// <summary>Pitch limit in degrees (±).</summary>
    public float rotRangeX = 30f;

    /// <summary>Yaw limit in degrees (±).</summary>
    public float rotRangeY = 60f;

    private bool isFire;

    /// <summary>Homing missile template.</summary>
    public SceneObject? shot_zz;

    private BoltType boltType = BoltType.Bullet;

    private UIImage ui_image_weapon = null!;

    /// <summary>Muzzle-flash template carried in the record.</summary>
    public SceneObject? MuzzleFire;

    protected override void OnCreate()
    {
        ui_image_weapon = Find(SceneNames.UI_Weapon)!.FindComponent<UIImage>()!;
    }

    protected override void OnFirstFrame()
    {
        m_transform = Transform;
        m_transform_gun = Find(SceneNames.PlayerGun)!.Transform;
        m_life_now = m_life;
        countZZ_now = countZZ;
        countBomb_now = countBomb;
    }

    /// <summary>Restores life, missiles and bombs to their maxima and zeroes the aim.</summary>
    public void setInit()
    {
        rotX = 0f;
        rotY = 0f;
        m_life_now = m_life;
        countZZ_now = countZZ;
        countBomb_now = countBomb;
    }

    /// <summary>The current life.</summary>
    public int getPlayerLife() => m_life_now;

    /// <summary>Adds homing missiles (no cap); returns the new count.</summary>
    public int countZZ_Plus(int value) => countZZ_now += value;

    /// <summary>Takes homing missiles (no floor); returns the new count.</summary>
    public int countZZ_Reduce(int value) => countZZ_now -= value;

    /// <summary>Adds bombs (no cap); returns the new count.</summary>
    public int countBomb_Plus(int value) => countBomb_now += value;

    /// <summary>Takes bombs (no floor); returns the new count.</summary>
    public int countBomb_Reduce(int value) => countBomb_now -= value;

    /// <summary>Adds life up to <see cref="m_life"/>; returns the new life.</summary>
    public int PlayerLife_PLus(int value) => m_life_now = Math.Min(m_life, m_life_now + value);

    protected override void OnContact(TriggerVolume other)
    {
        if (other.Tag == Tags.Enemy)
        {
            m_life_now = m_life_now - 1;
            Raise(new Events.TurretHurt(m_life_now, 1));
            GameManage.Instance.UpdateLife();
        }
    }
}
