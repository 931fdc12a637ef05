using System.Numerics;

namespace SkyTurret.Game.Scene;

/// <summary>
/// Every value the scene gives the game's behaviours and objects, in one place, by subsystem. Change a
/// number here to tune the game. Other subsystems add their sections in further parts of this class.
/// </summary>
public static partial class Tuning
{
    /// <summary>The game manager and its wave spawner.</summary>
    public static class Manager
    {
        public const int EnemyLimit = 5;
        public static readonly Vector3 SpawnValues = new(20f, 8f, 60f);
        public const int HazardCount = 6;
        public const float SpawnWait = 1.5f;
        public const float StartWait = 2f;
        public const float WaveWait = 5f;
        public const float Volume = 0.5f;
    }

    /// <summary>The turret.</summary>
    public static class Turret
    {
        public static readonly Vector3 Position = Vector3.Zero;
        public const int Life = 10;
        public const int Missiles = 3;
        public const int Bombs = 3;
        public const float FireRate = 0.3f;
        public const float Speed = 1f;
        public const float Tilt = 0f;
        public const float SpeedRotate = 30f;
        public const float RangeX = 30f;
        public const float RangeY = 60f;
        public const float BoundaryXMin = -5f, BoundaryXMax = 5f, BoundaryYMin = -2f, BoundaryYMax = 4f;

        /// <summary>
        /// Radius of the turret's trigger volume. It reaches out past the gun mount, so that an enemy that rams meets
        /// it and explodes while its model is still a few units in front of the eye, never filling the view. It stops
        /// short of the muzzles, so that a new bullet or laser bolt does not start inside it.
        /// </summary>
        public const float ContactRadius = 2.9f;

        /// <summary>The barrel and the gun model hang below and ahead of the eye.</summary>
        public static readonly Vector3 GunOffset = new(0f, -0.7f, 1.2f);
        public static readonly Vector3 MuzzleLeft = new(-0.45f, -0.6f, 3.2f);
        public static readonly Vector3 MuzzleRight = new(0.45f, -0.6f, 3.2f);

        /// <summary>Distance of the aiming cross in front of the turret.</summary>
        public const float CrossDistance = 25f;
        public const float CrossSize = 1.6f;
    }

    /// <summary>Cameras.</summary>
    public static class Cameras
    {
        /// <summary>The eye sits in the gunner's seat, above and behind the turret's centre, looking over the gun mount.</summary>
        public static readonly Vector3 EyeOffset = new(0f, 1.15f, -2.4f);
        public const float FieldOfView = 60f;
        public const float Far = 400f;
        /// <summary>The map camera looks straight down on the turret; its half-height is the radar's range.</summary>
        public static readonly Vector3 MapPosition = new(0f, 150f, 0f);
        public const float MapOrthographicSize = 90f;
        public const int MapTextureSize = 256;
        public const float MapImageSize = 132f;
    }

    /// <summary>The play area: enemies, shots and pickups leaving it are removed.</summary>
    public static class PlayArea
    {
        public static readonly Vector3 Min = new(-60f, -30f, -15f);
        public static readonly Vector3 Max = new(60f, 40f, 120f);
    }

    /// <summary>The heads-up display and the screens.</summary>
    public static class Hud
    {
        public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

        /// <summary>
        /// The HUD's canvas shrinks with the window down to this many pixels per unit, no further, so
        /// that at 640 × 360 its smallest text (<see cref="SmallFontSize"/>) still has capitals 12 px tall.
        /// </summary>
        public const float MinScale = 0.85f;

        /// <summary>The smallest text on the HUD; the UI font's capitals are 0.546 of its size.</summary>
        public const float SmallFontSize = 26f;

        /// <summary>Space between the HUD and the window's edges.</summary>
        public const float Margin = 14f;

        public const float PulseLength = 0.3f;
        public const float PulseAmount = 0.35f;
        public const float ScoreFontSize = 34f;
        public const float CounterFontSize = 30f;
        public const float TitleFontSize = 72f;
        public const float BodyFontSize = 24f;
        public static readonly Vector2 LifeSize = new(300f, 32f);
        public static readonly Vector2 LifeSliderSize = new(228f, 20f);
        public const float WeaponIconSize = 44f;
        public const string DebugPanelKey = "F1";
        public const string StartKey = "Enter";
    }
}

public static partial class Tuning
{
    /// <summary>The turret's shots, homing missile and HUD weapon controls.</summary>
    public static class Weapons
    {
        // Bullets: heavy and slower; the laser fires three times as often with lighter, faster beams.
        public const float BulletSpeed = 70f;
        public const float BulletRange = 115f;
        public const float BulletPower = 10f;
        public const float BulletRadius = 0.35f;
        public const float LaserSpeed = 110f;
        public const float LaserRange = 120f;
        public const float LaserPower = 4f;
        public const float LaserRadius = 0.3f;

        /// <summary>Homing missile: step length per second, and the radius of its volume.</summary>
        public const float MissileSpeed = 35f;
        public const float MissileRadius = 0.7f;
        public const float MissileTrailRate = 40f;

        /// <summary>Muzzle flash: particles and seconds it lasts.</summary>
        public const int FlashBurst = 12;
        public const float FlashLifetime = 0.25f;

        /// <summary>HUD buttons: their keys (the desktop backend's key names), size and the right-hand column's spacing.</summary>
        public const string FireKey = "F";
        public const string MissileKey = "Q";
        public const string BombKey = "E";
        public const string WeaponKey = "Tab";
        public static readonly Vector2 ButtonSize = new(164f, 32f);
        public const float ButtonSpacing = 37f;
        public const float ButtonFontSize = 26f;

        /// <summary>The "CheckMark" display beside the bomb count, pulsed when a check mark is recognised.</summary>
        public const float CheckMarkSize = 32f;
        public const float CheckMarkPulse = 0.6f;
        public const float CheckMarkPulseLength = 0.5f;
    }
}

public static partial class Tuning
{
    /// <summary>
    /// The enemies, their shots and effects. The spawner draws every kind alike from the first wave, so the
    /// game starts easy through the cap on live enemies and the light kinds' low life (a drone or a fighter
    /// falls to a few shots); the heavy kinds take a long burst and fire back, so the sky gets busy as they
    /// pile up over the waves.
    /// </summary>
    public static class Enemies
    {
        /// <summary>Values every enemy kind takes: speed (or approach rate), life, score, trigger radius.</summary>
        public readonly record struct Kind(float Speed, float Life, int Score, float Radius, bool Injured);

        public static readonly Kind Drone = new(Speed: 4f, Life: 20f, Score: 10, Radius: 1.1f, Injured: false);
        public const float DroneTumble = 1.5f;

        /// <summary>The fighter dives at the turret: at this speed a player who sees it coming can shoot it down before it rams.</summary>
        public static readonly Kind Fighter = new(Speed: 11f, Life: 30f, Score: 20, Radius: 1.4f, Injured: false);

        public static readonly Kind Bomber = new(Speed: 9f, Life: 80f, Score: 50, Radius: 2.2f, Injured: true);

        public static readonly Kind Heli = new(Speed: 0f, Life: 120f, Score: 80, Radius: 2f, Injured: true);
        public const float HeliEngineVolume = 0.3f;

        /// <summary>The gunship's approach rate: the fraction of the remaining way covered per second.</summary>
        public static readonly Kind Gunship = new(Speed: 0.35f, Life: 100f, Score: 60, Radius: 2f, Injured: true);

        public static readonly Kind Heavy = new(Speed: 2.5f, Life: 150f, Score: 100, Radius: 2.6f, Injured: true);
        public const float HeavyFireRate = 3f;
        public const float HeavyFireDelay = 1f;
        public const float HeavyShotVolume = 0.35f;

        /// <summary>The rammer's charge: an impulse of <see cref="Kind.Speed"/> on a body of <see cref="RammerMass"/>.</summary>
        public static readonly Kind Rammer = new(Speed: 11f, Life: 60f, Score: 70, Radius: 2.2f, Injured: true);
        public const float RammerMass = 1f;

        /// <summary>
        /// Shots: speed in units per second, score when shot down, trigger radius. They fly slowly enough that a
        /// player who watches for them can shoot them down, for their points, in a sky kept full.
        /// </summary>
        public readonly record struct Shot(float Speed, int Score, float Radius);

        public static readonly Shot Missile = new(Speed: 9f, Score: 100, Radius: 0.5f);
        public static readonly Shot Bomb = new(Speed: 5f, Score: 100, Radius: 0.55f);
        public static readonly Shot HeavyShot = new(Speed: 10f, Score: 100, Radius: 0.5f);

        /// <summary>Effect lifetimes in seconds.</summary>
        public const float ExplosionLife = 1.4f;
        public const float HitLife = 0.5f;
        public const float PlayerExplosionLife = 1.6f;
        public const float DebrisLife = 5f;
        public const float DebrisMass = 1f;

        /// <summary>The sky's balloons and beacon: the radius a shot must come within to pop one, and seconds until it is back.</summary>
        public const float SkyTargetRadius = 2.2f;
        public const float SkyTargetReturn = 8f;

        /// <summary>Rotor and radar spin rates of the helicopter, degrees per second.</summary>
        public const float BarrelSpin = 720f;
        public const float RadarSpin = 180f;
    }
}

public static partial class Tuning
{
    /// <summary>The bonus pickups, their collection effects and their map markers.</summary>
    public static class Pickups
    {
        /// <summary>Drift speed of the ordinary pickups (units per second, towards the turret).</summary>
        public const int MissileSpeed = 3;
        public const int BombSpeed = 3;
        public const int LifeSpeed = 2;

        /// <summary>Radius of an ordinary pickup's trigger volume; generous, so that a bolt finds it.</summary>
        public const float ContactRadius = 1.6f;

        /// <summary>Radius of the super pickup's trigger volume.</summary>
        public const float SuperContactRadius = 2f;

        /// <summary>Glow added to the pickups' own colours, so that they read against the sky and the camera feed.</summary>
        public static readonly Vector3 Emission = new(0.25f, 0.25f, 0.25f);
        public static readonly Vector3 SuperEmission = new(0.45f, 0.35f, 0.1f);

        /// <summary>The sparkle left where a pickup is collected.</summary>
        public const int EffectBurst = 30;
        public const float EffectSpeed = 6f;
        public const float EffectLifetime = 0.6f;
        public const float EffectSize = 0.6f;

        /// <summary>Seconds before the effect's object removes itself.</summary>
        public const float EffectRemoveAfter = 1.2f;

        /// <summary>Radius of the flat marker each pickup shows on the map.</summary>
        public const float MarkerRadius = 5f;

        /// <summary>Height of the markers above their pickup, so that the map draws them on top.</summary>
        public const float MarkerHeight = 2f;
    }

    /// <summary>The pause, restart and map buttons, the turret's map marker and the frame rate.</summary>
    public static class Controls
    {
        public const string PauseKey = "P";
        public const string RestartKey = "R";
        public const string MapKey = "M";
        public const string RestartLabel = "Restart";
        public const float ButtonFontSize = 26f;
        public static readonly Vector2 ButtonSize = new(150f, 32f);

        /// <summary>Top-left corner of the row of buttons, below the score.</summary>
        public static readonly Vector2 ButtonRow = new(14f, 52f);
        public const float ButtonGap = 6f;

        /// <summary>Width of the key shown at the right of each of these buttons.</summary>
        public const float KeyWidth = 38f;

        /// <summary>Length of the turret's arrow on the map, and its height above the turret.</summary>
        public const float TurretMarkerLength = 16f;
        public const float TurretMarkerHeight = 3f;

        public const int FrameRate = 60;
    }
}

public static partial class Tuning
{
    /// <summary>
    /// The difficulty curve: what the waves of a game bring, one row per stage. A row holds from its wave
    /// until the next row's; after the last row the game keeps hardening by <see cref="Escalation"/>. The
    /// spawner reads these values as its own settings (which kinds, the cap on live enemies, attempts per
    /// wave and the waits); the kinds' speeds and the heavy craft's shot interval are the templates' tuning
    /// times the row's factors. Kinds are the enemy templates' names.
    /// </summary>
    public static class Director
    {
        public const string Drone = SceneNames.Enemy, Fighter = SceneNames.EnemyFly, Bomber = SceneNames.EnemyShoot, Heli = SceneNames.EnemyHeli,
            Gunship = SceneNames.EnemyRotate, Heavy = SceneNames.EnemySuper, Rammer = SceneNames.EnemySuperFirst;

        /// <summary>
        /// One stage. <paramref name="Speed"/> scales every kind's speed; <paramref name="ShotInterval"/> scales the
        /// heavy craft's seconds between shots (above 1 fires less often).
        /// </summary>
        public readonly record struct Stage(int FromWave, string[] Kinds, int EnemyLimit, int Attempts, float SpawnWait, float WaveWait,
            float Speed, float ShotInterval);

        /// <summary>How the waves after the last stage harden, each wave a step, up to the caps.</summary>
        public readonly record struct Hardening(int LimitEveryWaves, int MaxLimit, float SpawnWaitFactor, float MinSpawnWait,
            float SpeedStep, float MaxSpeed, float ShotIntervalFactor, float MinShotInterval);

        /// <summary>
        /// From wave <paramref name="FromWave"/> on, at most <paramref name="Max"/> craft of the <paramref name="Kinds"/>
        /// (together) fly at once; a later row for the same kinds replaces it.
        /// </summary>
        public readonly record struct KindLimit(int FromWave, string[] Kinds, int Max);

        /// <summary>A whole difficulty curve: the stages, the hardening after them and the caps per kind.</summary>
        public sealed record Table(IReadOnlyList<Stage> Schedule, Hardening Escalation, IReadOnlyList<KindLimit> KindLimits);

        // Many attempts close together under a cap make the cap the pace: an enemy shot down is replaced within a
        // second, so the sky is as full as the cap allows and a player who clears it quickly meets the next ones
        // sooner. The short wait between waves keeps the refill going from one wave to the next.
        public static readonly Stage[] Schedule =
        [
            //    wave  kinds in play                                                      cap  tries spawnWait waveWait speed shots
            new(1,  [Drone],                                                                4,   24,   0.5f,     2f,      0.70f, 1.0f),
            new(2,  [Drone, Drone, Fighter],                                                5,   24,   0.5f,     2f,      0.80f, 1.0f),
            new(3,  [Drone, Drone, Fighter, Bomber],                                        5,   24,   0.5f,     2f,      0.85f, 1.0f),
            new(4,  [Drone, Drone, Fighter, Bomber, Heli],                                  5,   24,   0.5f,     2f,      0.90f, 1.0f),
            new(5,  [Drone, Drone, Fighter, Bomber, Heli, Gunship],                         5,   24,   0.5f,     2f,      0.95f, 1.0f),
            new(6,  [Drone, Drone, Fighter, Bomber, Heli, Gunship, Heavy],                  6,   24,   0.5f,     2f,      1.00f, 2.0f),
            new(8,  [Drone, Drone, Fighter, Bomber, Heli, Gunship, Heavy, Rammer],          6,   28,   0.5f,     2f,      1.00f, 1.5f),
            new(11, [Drone, Fighter, Bomber, Heli, Gunship, Heavy, Rammer],                 7,   28,   0.5f,     2f,      1.05f, 1.0f),
        ];

        public static readonly Hardening Escalation = new(LimitEveryWaves: 3, MaxLimit: 12, SpawnWaitFactor: 0.97f, MinSpawnWait: 0.4f,
            SpeedStep: 0.02f, MaxSpeed: 1.6f, ShotIntervalFactor: 0.95f, MinShotInterval: 0.5f);

        /// <summary>
        /// Limits on kinds that fly at once. Bombers all dive through the same point in front of the turret: two or
        /// more there pile up, fill the view and ram through, so one flies at a time, two late in a game. The kinds
        /// that fire back are held to a few together, so that the refilled sky is mostly craft a player can clear.
        /// </summary>
        public static readonly KindLimit[] KindLimits =
        [
            new(1, [Bomber], 1),
            new(1, [Fighter], 2),
            new(1, [Bomber, Heli, Gunship, Heavy, Rammer], 2),
            new(8, [Bomber, Heli, Gunship, Heavy, Rammer], 3),
            new(11, [Bomber], 2),
            new(11, [Fighter], 3),
            new(14, [Bomber, Heli, Gunship, Heavy, Rammer], 4),
        ];

        /// <summary>The game's difficulty curve.</summary>
        public static readonly Table Game = new(Schedule, Escalation, KindLimits);

        /// <summary>
        /// How often the director has each ordinary pickup come, as its entries in the manager's <c>BonusAll</c> (drawn
        /// alike): players spend missiles freely and save bombs, so missiles and life come twice as often as bombs.
        /// </summary>
        public const int MissileShare = 2, BombShare = 1, LifeShare = 2;

        /// <summary>Seconds the "Wave N" banner stays on screen, and its size.</summary>
        public const float BannerSeconds = 2.5f;
        public const float BannerFontSize = 56f;
    }
}
