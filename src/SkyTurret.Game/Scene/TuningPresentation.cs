using System.Numerics;

namespace SkyTurret.Game.Scene;

public static partial class Tuning
{
    /// <summary>The game's feel: score pops, the reticle, the hurt and death effects, pickup notes and the music.</summary>
    public static class Feel
    {
        /// <summary>"+N" at a kill: seconds it shows, canvas units it rises, its font size (bigger for bigger scores).</summary>
        public const float PopLife = 0.9f;
        public const float PopRise = 70f;
        public const float PopFontMin = 30f, PopFontMax = 46f;
        public static readonly Vector4 PopColor = new(1f, 0.86f, 0.3f, 1f);

        /// <summary>Canvas units above its point where a floating text starts.</summary>
        public const float TextLift = 34f;

        /// <summary>"+1 Missile" at a pickup.</summary>
        public const float NoteLife = 1.3f;
        public const float NoteRise = 60f;
        public const float NoteFont = 30f;
        public static readonly Vector4 NoteColor = new(0.45f, 1f, 0.75f, 1f);

        /// <summary>The reticle: arm length, thickness, gap at the centre, outline; the colour over an enemy.</summary>
        public const float ReticleArm = 13f, ReticleThick = 3f, ReticleGap = 7f, ReticleOutline = 2f, ReticleSpread = 5f;
        public static readonly Vector4 ReticleColor = new(1f, 1f, 1f, 0.95f);
        public static readonly Vector4 ReticleHotColor = new(1f, 0.78f, 0.1f, 1f);

        /// <summary>The hit marker: seconds it shows for a hit and for a kill.</summary>
        public const float HitMarkerLife = 0.16f, KillMarkerLife = 0.3f;

        /// <summary>The enemy's damage flash: seconds and the glow added.</summary>
        public const float DamageFlashLife = 0.1f;
        public static readonly Vector3 DamageFlashGlow = new(0.9f, 0.85f, 0.8f);

        /// <summary>The red vignette's pulse when the turret is hurt.</summary>
        public const float VignetteLife = 0.7f;

        /// <summary>At this many lives or fewer the vignette breathes: its strength and breaths per second.</summary>
        public const int LowLife = 2;
        public const float LowLifeAlpha = 0.35f, LowLifeRate = 1.2f;

        /// <summary>Our camera shake when hurt: seconds, and the largest turn in degrees.</summary>
        public const float ShakeLife = 0.35f, ShakeDegrees = 1.6f;

        /// <summary>The death moment: seconds before the end screen, the view's roll and dip (degrees), the dimming, the end screen's slide-in.</summary>
        public const float DeathLife = 1.1f, DeathRoll = 9f, DeathDip = 4f, DeathDim = 0.6f, EndSlide = 0.3f;

        /// <summary>Where the death explosion goes, in front of the eye.</summary>
        public const float DeathBlastDistance = 9f;

        /// <summary>Our own sounds' volumes (at the host's default volume), and the music's.</summary>
        public const float PickupVolume = 0.8f, DeathVolume = 1f, MusicVolume = 0.25f;

        /// <summary>
        /// Far kills: the explosion's loudness is topped up to a floor between these (a drone's points to a
        /// heavy craft's), on one of a few voices, pitched between these.
        /// </summary>
        public const float KillFloorMin = 0.35f, KillFloorMax = 0.5f, KillPitchSmall = 1.25f, KillPitchHeavy = 0.85f;
        public const int KillVoices = 4;

        /// <summary>Seconds the music fades out and in when it changes.</summary>
        public const float MusicFade = 0.6f;
    }
}
