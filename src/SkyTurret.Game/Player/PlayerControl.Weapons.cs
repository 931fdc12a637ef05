using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Player;

// The frame step, the weapons and the reactions to gestures and HUD buttons.
public sealed partial class PlayerControl
{
    /// <summary>Fire rate the weapon change sets for bullets.</summary>
    public const float BulletFireRate = 0.3f;

    /// <summary>Fire rate the weapon change sets for the laser.</summary>
    public const float LaserFireRate = 0.1f;

    /// <summary>How far the barrel kicks back per launch, in world units.</summary>
    private const float RecoilDistance = 0.05f;

    /// <summary>Seconds until a kick is undone.</summary>
    private const float RecoilReturn = 0.1f;

    private readonly List<SceneObject> _enemyScratch = new();

    /// <summary>The current weapon.</summary>
    public BoltType CurrentBolt => boltType;

    /// <summary>
    /// In a game only: debug mode fires while the trigger is held, then aims by the input axes; host mode fires
    /// by the host's fire state, then takes the host's angles. The debug flag is read anew every frame.
    /// </summary>
    protected override void OnFrame()
    {
        var gm = GameManage.Instance;
        if (gm.getGameState() != GameManage.GameState.GAMEPLAY) return;
        if (gm.IFDEBUG)
        {
            Fire();
            Player_Rotate();
        }
        else
        {
            FirePhone();
            PlayerPhone_RotateAbsolute();
        }
    }

    /// <summary>The fire-rate gate shared by every bolt: open once game time has passed <see cref="nextFire"/>.</summary>
    private bool GateOpen(float t) => t > nextFire;

    /// <summary>One bolt from the left muzzle, while the trigger is held, in a game, gate allowing. Silent.</summary>
    private void Fire()
    {
        float t = Clock.Time;
        if (!GateOpen(t) || !isFire || GameManage.Instance.getGameState() != GameManage.GameState.GAMEPLAY) return;
        nextFire = t + fireRate;
        var bolt = GetBolt(boltType);
        Clone(bolt, shotSpawnLeft!.Position, shotSpawnLeft.Rotation);
        Recoil();
    }

    /// <summary>
    /// Host fire: a pair of bolts when the host's fire state is 1 or 2 and the gate is open, unless a long press
    /// holds the trigger. State 1 falls back to 0 after its pair.
    /// </summary>
    private void FirePhone()
    {
        var gm = GameManage.Instance;
        int s = gm.P_FireState;
        float t = Clock.Time;
        if ((s != 1 && s != 2) || !GateOpen(t) || isFire) return;
        nextFire = t + fireRate;
        FirePair();
        PlaySound("weapon_player_1");
        if (s == 1) gm.P_FireState = 0;
        Recoil();
    }

    /// <summary>HUD fire button: a pair of bolts in a game, gate allowing, whatever the trigger or the host's fire state.</summary>
    public void button_Fire_UI()
    {
        float t = Clock.Time;
        if (!GateOpen(t) || GameManage.Instance.getGameState() != GameManage.GameState.GAMEPLAY) return;
        nextFire = t + fireRate;
        FirePair();
        PlaySound("weapon_player_1");
        Recoil();
    }

    private void FirePair()
    {
        var bolt = GetBolt(boltType);
        Clone(bolt, shotSpawnLeft!.Position, shotSpawnLeft.Rotation);
        Clone(bolt, shotSpawnRight!.Position, shotSpawnRight.Rotation);
    }

    /// <summary>HUD missile button: a homing missile, with its launch sound.</summary>
    public void button_Fire_ZZ() => LaunchHoming(withSound: true);

    /// <summary>
    /// Launches one homing missile at a random object tagged "Enemy" (enemy shots included) and parents it to that
    /// target, so that it rides along and goes with it. Needs a target and a missile; spends one. Neither the game
    /// state nor the fire-rate gate is consulted.
    /// </summary>
    private void LaunchHoming(bool withSound)
    {
        _enemyScratch.Clear();
        World!.FindAllTagged(Tags.Enemy, _enemyScratch);
        if (_enemyScratch.Count == 0 || countZZ_now < 1)
        {
            _enemyScratch.Clear();
            return;
        }
        var missile = Clone(shot_zz!, shotSpawnLeft!.Position, shotSpawnLeft.Rotation);
        if (withSound) PlaySound("weapon_player");
        var target = _enemyScratch[Random.Next(0, _enemyScratch.Count)];
        _enemyScratch.Clear();
        var homing = missile.FindComponent<BoltSuperControl>();
        if (homing is not null) homing.target = target;
        missile.SetParent(target, true);
        countZZ_now = countZZ_now - 1;
        GameManage.Instance.UpdateZZ();
        Recoil();
    }

    /// <summary>HUD bomb button: clears the sky through the game manager when there is something to clear and a bomb left.</summary>
    public void button_Fire_Bomb()
    {
        int enemies = World!.CountTagged(Tags.Enemy);
        if (countBomb_now < 1 || enemies == 0) return;
        GameManage.Instance.RemoveAllEnemyEffect();
        PlaySound("explode");
        var turret = GameManage.playercontrolobject.FindComponent<PlayerControl>()!;
        turret.countBomb_now = turret.countBomb_now - 1;
        GameManage.Instance.UpdateBomb();
    }

    /// <summary>HUD weapon button: bullets and laser in turn, each with its fire rate and icon.</summary>
    public void ChangeBolt()
    {
        string icon;
        if (boltType == BoltType.Bullet)
        {
            boltType = BoltType.Laser;
            fireRate = LaserFireRate;
            icon = "icon_laser";
        }
        else
        {
            boltType = BoltType.Bullet;
            fireRate = BulletFireRate;
            icon = "icon_bullet";
        }
        // A missing sprite clears the override, and the image shows its own sprite.
        ui_image_weapon.OverrideSprite = World!.ResourceRegistry.Load<Sprite>(icon);
    }

    /// <summary>The shot template of a weapon: element 1 for the laser, element 0 otherwise.</summary>
    private SceneObject GetBolt(BoltType typevalue)
    {
        int index = typevalue == BoltType.Laser ? 1 : 0;
        if (index >= prefab_Bolts.Length || prefab_Bolts[index] is null)
            throw new InvalidOperationException($"no shot template for {typevalue} in prefab_Bolts (it holds {prefab_Bolts.Length})");
        return prefab_Bolts[index];
    }

    /// <summary>Kicks the barrel back along its own −z; each kick schedules its own return.</summary>
    private void Recoil()
    {
        m_transform_gun.Translate(new Vector3(0f, 0f, -RecoilDistance));
        ScheduleCall(nameof(zeroGun), RecoilReturn);
    }

    /// <summary>Undoes one kick of the barrel.</summary>
    private void zeroGun() => m_transform_gun.Translate(new Vector3(0f, 0f, RecoilDistance));

    private static void PlaySound(string name) =>
        AudioController.Instance?.SoundPlay(name, GameManage.Instance.P_Volume);

    // ----- gestures -----

    /// <summary>Long press: the trigger is held.</summary>
    protected override void OnLongPress(Gesture gesture) => isFire = true;

    /// <summary>Finger up: the trigger is released.</summary>
    protected override void OnFingerUp(Gesture gesture) => isFire = false;

    /// <summary>Swipe, any direction: a homing missile, silent.</summary>
    protected override void OnSwipe(Gesture gesture) => LaunchHoming(withSound: false);

    /// <summary>
    /// Tap: nothing when it lands on the HUD (the tap gate opens again); a tap off the HUD while the gate is closed
    /// is swallowed and opens it; otherwise one single bolt. The trigger is released afterwards either way of firing.
    /// </summary>
    protected override void OnTap(Gesture gesture)
    {
        var gm = GameManage.Instance;
        if (PointerOverUI())
        {
            gm.gui_button_flag = true;
            return;
        }
        if (!gm.gui_button_flag)
        {
            gm.gui_button_flag = true;
            return;
        }
        isFire = true;
        try
        {
            Fire();
        }
        finally
        {
            isFire = false;
        }
    }

    private bool PointerOverUI()
    {
        var test = SceneObject.FindComponent<IPointerOverUI>();
        return test is not null ? test.IsPointerOverUIObjectA() : World!.UI.IsPointerOverUI();
    }
}
