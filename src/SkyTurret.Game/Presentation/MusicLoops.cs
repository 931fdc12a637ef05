using SkyTurret.Engine;
using SkyTurret.Game.Events;

namespace SkyTurret.Game.Presentation;

/// <summary>The calm loop on the start and end screens, the driving one in play, faded across when the state changes.</summary>
public sealed class MusicLoops : FeelEffect
{
    /// <summary>The music's volume at the host's default volume, and the seconds it fades out and in when it changes.</summary>
    public const float Volume = 0.25f, Fade = 0.6f;

    public const string CalmTrack = "music_calm", PlayTrack = "music_play";

    private AudioClip? _calm, _play;
    private float _fade = 1f;
    private bool _inPlay;

    /// <summary>The music's emitter.</summary>
    public SoundEmitter Emitter { get; private set; } = null!;

    /// <summary>The loop it plays or is fading to.</summary>
    public string Track => _inPlay ? PlayTrack : CalmTrack;

    protected override void Build()
    {
        var res = World!.ResourceRegistry;
        _calm = res.Load<AudioClip>("Audio/" + CalmTrack);
        _play = res.Load<AudioClip>("Audio/" + PlayTrack);
        var o = World.CreateObject("Music", SceneObject);
        o.Tag = SoundBuses.MusicTag;
        Emitter = o.Attach(new SoundEmitter { Loop = true, Volume = 0f });
    }

    protected override void OnLateFrame()
    {
        foreach (ref readonly var s in Happened<GameStateChanged>()) _inPlay = s.To == GameManage.GameState.GAMEPLAY;
        float dt = Clock.RealDeltaTime;
        var want = _inPlay ? _play : _calm;
        if (Emitter.Clip != want || !Emitter.IsPlaying)
        {
            _fade -= dt / Fade;
            if (_fade <= 0f || !Emitter.IsPlaying || Emitter.Clip is null)
            {
                _fade = 0f;
                Emitter.Clip = want;
                if (want is not null) Emitter.Play();
            }
        }
        else if (_fade < 1f) _fade = Math.Min(1f, _fade + dt / Fade);
        Emitter.Volume = Math.Min(1f, Volume * Stage.HostFactor * _fade);
    }
}
