using System.Globalization;
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Events;

namespace SkyTurret.Game.Presentation;

/// <summary>"+1 Missile" (or Bomb, Life) on a dark plate where a pickup was collected, with a chime.</summary>
public sealed class PickupNotes : FeelEffect
{
    /// <summary>Seconds a note shows, canvas units it rises, its font size and the plate's opacity.</summary>
    public const float Life = 1.3f, Rise = 60f, Font = 32f, Plate = 0.55f;

    /// <summary>The chime's volume at the host's default volume.</summary>
    public const float Volume = 0.8f;

    public static readonly Vector4 Color = new(0.55f, 1f, 0.8f, 1f);

    private FloatingTexts _texts = null!;

    /// <summary>The notes showing now.</summary>
    public IReadOnlyList<FloatingText> Texts => _texts.Items;

    /// <summary>The emitter of the chime.</summary>
    public SoundEmitter Sound { get; private set; } = null!;

    protected override void Build()
    {
        _texts = new FloatingTexts(Stage, "Feel_PickupNote");
        Sound = World!.CreateObject("Feel_PickupSound", SceneObject).Attach(new SoundEmitter { Clip = World.ResourceRegistry.Load<AudioClip>("Audio/pickup") });
    }

    protected override void OnLateFrame()
    {
        foreach (ref readonly var p in Happened<PickupCollected>())
        {
            if (!Stage.InPlay) continue;
            var text = Note(p.Missiles, p.Bombs, p.Lives);
            if (text.Length == 0) continue;
            _texts.Add(text, p.Position, Font, Color, Life, Rise, Plate);
            Sound.Volume = Math.Min(1f, Volume * Stage.HostFactor);
            Sound.Play();
        }
        _texts.Update(Clock.DeltaTime);
    }

    /// <summary>"+1 Missile", "+2 Bombs", "+1 Life", joined with two spaces when a pickup gives several.</summary>
    internal static string Note(int missiles, int bombs, int lives)
    {
        var parts = new List<string>(3);
        static string Part(int n, string one, string many) => "+" + n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);
        if (missiles > 0) parts.Add(Part(missiles, "Missile", "Missiles"));
        if (bombs > 0) parts.Add(Part(bombs, "Bomb", "Bombs"));
        if (lives > 0) parts.Add(Part(lives, "Life", "Lives"));
        return string.Join("  ", parts);
    }
}
