using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Events;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Presentation;

/// <summary>
/// The last life goes: two heavy explosions in front of the eye with a boom, the view dips and rolls and
/// dims for a second while the end screen waits below the screen, then the end screen slides in and the
/// view comes back. A new game started meanwhile ends it at once and puts everything back.
/// </summary>
public sealed class DeathMoment : FeelEffect
{
    /// <summary>Seconds before the end screen, the view's roll and dip (degrees), the dimming, the end screen's slide-in.</summary>
    public const float Life = 1.1f, Roll = 9f, Dip = 4f, Dim = 0.6f, EndSlide = 0.3f;

    /// <summary>Where the explosions go, in front of the eye, and the boom's volume at the host's default volume.</summary>
    public const float BlastDistance = 9f, Volume = 1f;

    /// <summary>Resource path of the explosion.</summary>
    public const string BlastPath = "Effects/ExplosionHeavy";

    private UIRect _dim = null!;
    private UIRect? _endScreen;
    private Vector2 _endHome;
    private float _time = -1f;

    /// <summary>The boom's emitter.</summary>
    public SoundEmitter Sound { get; private set; } = null!;

    /// <summary>Whether the moment runs.</summary>
    public bool Running => _time >= 0f;

    /// <summary>Whether it ended in this frame.</summary>
    internal bool Ended { get; private set; }

    /// <summary>The vignette's opacity while it runs: full, fading as the end screen comes in.</summary>
    internal float VignetteStrength => 1f - Math.Clamp((_time - Life) / EndSlide, 0f, 1f);

    /// <summary>The end screen's offset from its place (0 when it is where the scene put it).</summary>
    public float EndScreenOffset => _endScreen is null ? 0f : Vector2.Distance(_endScreen.OffsetFromAnchor, _endHome);

    /// <summary>Raised when the moment is over and the end screen is in place.</summary>
    public event Action? Over;

    protected override void Build()
    {
        _endScreen = Find(SceneNames.UI_End)?.FindComponent<UIRect>();
        if (_endScreen is not null) _endHome = _endScreen.OffsetFromAnchor;
        _dim = Stage.Ui("Feel_Dim", new UIRect { Visible = true, Color = new Vector4(0f, 0f, 0f, 0f) });
        _dim.Stretch();
        _dim.SceneObject.SetActiveFlag(false);
        Sound = World!.CreateObject("Feel_DeathSound", SceneObject).Attach(new SoundEmitter { Clip = World.ResourceRegistry.Load<AudioClip>("Audio/explode") });
    }

    protected override void OnLateFrame()
    {
        Ended = false;
        foreach (ref readonly var s in Happened<GameStateChanged>())
        {
            if (s.Lost) Begin();
            else if (Running && s.To != GameManage.GameState.GAMEEND) End();
        }
        if (!Running) return;
        _time += Clock.DeltaTime;
        float t = _time, dimA, lean;
        if (t < Life)
        {
            dimA = Dim * Smooth(t / Life);
            lean = Smooth(t / Life);
        }
        else
        {
            float k = Math.Clamp((t - Life) / EndSlide, 0f, 1f);
            dimA = Dim * (1f - k);
            lean = 1f - k;
            if (_endScreen is not null) _endScreen.OffsetFromAnchor = _endHome + Away() * (1f - k) * (1f - k);
            if (k >= 1f)
            {
                End();
                return;
            }
        }
        Stage.TurnView(new Vector3(Dip * lean, 0f, Roll * lean));
        if (!_dim.SceneObject.ActiveFlag) _dim.SceneObject.SetActiveFlag(true);
        _dim.Color = new Vector4(0.08f, 0f, 0f, dimA);
    }

    private void Begin()
    {
        _time = 0f;
        Stage.DeathMomentRunning = true;
        var eye = Stage.Camera.Transform;
        if (World!.ResourceRegistry.Load<SceneObject>(BlastPath) is { } blast)
        {
            Clone(blast, eye.Position + eye.Forward * BlastDistance, eye.Rotation, SceneObject);
            Clone(blast, eye.Position + eye.Forward * (BlastDistance + 4f) + eye.Right * 3f + eye.Up, eye.Rotation, SceneObject);
        }
        Sound.Volume = Math.Min(1f, Volume * Stage.HostFactor);
        Sound.Play();
        // The end screen is up already (the state changed this frame); it waits below the screen until the moment is over.
        if (_endScreen is not null) _endScreen.OffsetFromAnchor = _endHome + Away();
    }

    private void End()
    {
        _time = -1f;
        Ended = true;
        Stage.DeathMomentRunning = false;
        if (_endScreen is not null) _endScreen.OffsetFromAnchor = _endHome;
        _dim.SceneObject.SetActiveFlag(false);
        Over?.Invoke();
    }

    private Vector2 Away() => new(0f, Stage.CanvasSize.Y * 1.2f + 200f);

    private static float Smooth(float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        return k * k * (3f - 2f * k);
    }
}
