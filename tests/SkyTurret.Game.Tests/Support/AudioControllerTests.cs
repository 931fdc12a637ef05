using SkyTurret.Engine;
using SkyTurret.Engine.Testing;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Tests.Support;

public class AudioControllerTests
{
    /// <summary>
    /// At 0.02 s a frame this is 100 frames, the number the timing tests count against.
    /// </summary>
    private const float ClipLength = 2f;

    /// <summary>A scene with the controller and the clips "boom" (2 s), "music1" and "music2"; "sprite" is not a clip.</summary>
    private static (SceneHarness h, AudioController audio) Scene(Action<World>? extra = null)
    {
        var h = new SceneHarness(w =>
        {
            w.ResourceRegistry.Register("Audio/boom", new AudioClip("boom", ClipLength));
            w.ResourceRegistry.Register("Audio/music1", new AudioClip("music1", 10f));
            w.ResourceRegistry.Register("Audio/music2", new AudioClip("music2", 10f));
            w.ResourceRegistry.Register("Audio/sprite", new Sprite("sprite", 1, 1));
            SupportSetup.CreateAudioController(w);
            extra?.Invoke(w);
        });
        h.Step();
        var audio = h.Get(SupportSetup.AudioControllerName).FindComponent<AudioController>()!;
        return (h, audio);
    }

    /// <summary>
    /// Removed objects are left out, so a count covers live sounds only.
    /// </summary>
    private static List<SceneObject> Children(AudioController a, string name) =>
        a.SceneObject.Children.Where(c => c.Name == name && !c.IsRemoved).ToList();

    /// <summary>
    /// Null means the name has never been requested, which differs from an entry left over after
    /// its sounds have ended.
    /// </summary>
    private static int? Count(AudioController a, string name) => a.AudioCounts.TryGetValue(name, out var v) ? v : null;

    [Fact]
    public void Ten_copies_play_at_once_the_eleventh_is_refused_and_all_are_released_after_the_clip()
    {
        var (h, audio) = Scene();
        for (int i = 0; i < 11; i++) audio.SoundPlay("boom", 0.4f);

        var copies = Children(audio, "SoundClip");
        Assert.Equal(10, copies.Count);
        Assert.Equal(11, Count(audio, "boom"));
        Assert.All(copies, c =>
        {
            var e = c.FindComponent<SoundEmitter>()!;
            Assert.True(e.IsPlaying);
            Assert.Equal(0.4f, e.Volume);
            Assert.Equal(1f, e.Pitch);
            Assert.False(e.Loop);
            Assert.Equal("boom", e.Clip!.Name);
        });

        h.StepSeconds(ClipLength - 0.02);
        Assert.Equal(10, Children(audio, "SoundClip").Count);
        audio.SoundPlay("boom");
        Assert.Equal(10, Children(audio, "SoundClip").Count);

        h.Step();
        Assert.Empty(Children(audio, "SoundClip"));
        Assert.All(copies, c => Assert.True(c.IsRemoved));
        Assert.Equal(1, Count(audio, "boom"));

        audio.SoundPlay("boom");
        Assert.Single(Children(audio, "SoundClip"));
        Assert.Equal(2, Count(audio, "boom"));
    }

    /// <summary>
    /// A name that yields no clip still gets an entry, but it stays at 1 because no copy is made
    /// that would raise it.
    /// </summary>
    public static TheoryData<string, int, int, int> FirstRequests => new()
    {
        // name, value while it plays, value after, objects made
        { "boom", 2, 1, 1 },
        { "missing", 1, 1, 0 },
        { "sprite", 1, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(FirstRequests))]
    public void First_request_sets_the_entry_and_releases_it_after_the_clip(string name, int during, int after, int objects)
    {
        var (h, audio) = Scene();
        Assert.Null(Count(audio, name));

        audio.SoundPlay(name);
        Assert.Equal(during, Count(audio, name));
        Assert.Equal(objects, Children(audio, "SoundClip").Count);

        h.StepSeconds(ClipLength + 0.04);
        Assert.Equal(after, Count(audio, name));
        Assert.Empty(Children(audio, "SoundClip"));

        // The entry stays for good; a missing clip keeps playing nothing.
        audio.SoundPlay(name);
        Assert.Equal(during, Count(audio, name));
    }

    /// <summary>
    /// The wait is counted in game time, so scaling it by the time scale cancels out. At 0.5 the
    /// wait is 1 s and each frame adds 0.01 s: 100 frames. At 2 it is 4 s at 0.04 s a frame: 100
    /// again.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]     // waits zero: gone at the next frame
    [InlineData(1f, 100)]   // 2 s of game time at 0.02 s a frame
    [InlineData(0.5f, 100)] // 1 s of game time, still 2 s of real time
    [InlineData(2f, 100)]   // 4 s of game time, still 2 s of real time
    public void The_end_wait_is_the_clip_length_scaled_by_the_time_scale_at_the_start(float timeScale, int frames)
    {
        var (h, audio) = Scene();
        // Set before the request, because the length of the wait is fixed when the sound starts.
        h.World.Clock.TimeScale = timeScale;
        audio.SoundPlay("boom");
        var copy = Children(audio, "SoundClip").Single();

        // One frame short of the release. For a time scale of 0 this is zero frames, so the copy
        // is checked right after it starts.
        h.Step(frames - 1);
        Assert.False(copy.IsRemoved);
        Assert.Equal(2, Count(audio, "boom"));

        h.Step();
        Assert.True(copy.IsRemoved);
        Assert.Equal(1, Count(audio, "boom"));
    }

    [Fact]
    public void Background_music_replaces_itself_and_follows_its_operations()
    {
        var (h, audio) = Scene();
        audio.BGMPlay("music1", 0.5f);
        audio.BGMPlay("music2", 0.7f);
        h.Step();

        var loop = Children(audio, "LoopSound").Single();
        var e = loop.FindComponent<SoundEmitter>()!;
        Assert.Equal("music2", e.Clip!.Name);
        Assert.True(e.Loop);
        Assert.True(e.IsPlaying);
        Assert.Equal(0.7f, e.Volume);

        audio.BGMPause();
        Assert.True(e.IsPaused);
        audio.BGMReplay();
        Assert.True(e.IsPlaying);
        audio.BGMSetVolume(0.2f);
        Assert.Equal(0.2f, e.Volume);

        // A missing clip stops the music and starts none.
        audio.BGMPlay("missing");
        h.Step();
        Assert.Empty(Children(audio, "LoopSound"));
        Assert.True(loop.IsRemoved);

        audio.BGMPause();
        audio.BGMReplay();
        audio.BGMStop();
        h.Step();
        Assert.DoesNotContain(h.Log, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void SoundStop_removes_the_named_child_and_leaves_the_music_operations_harmless()
    {
        var (h, audio) = Scene();
        audio.BGMPlay("music1");
        audio.SoundPlay("boom");
        // The name is that of the child object, not of the clip, so this takes the music away
        // without going through BGMStop.
        audio.SoundStop("LoopSound");
        h.Step();
        Assert.Empty(Children(audio, "LoopSound"));
        Assert.Single(Children(audio, "SoundClip"));

        audio.BGMSetVolume(0.1f);
        audio.BGMReplay();
        audio.BGMStop();
        h.Step();
        Assert.Empty(Children(audio, "LoopSound"));
        Assert.DoesNotContain(h.Log, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void SoundPause_pauses_the_last_one_shot_and_does_nothing_once_its_object_is_gone()
    {
        var (h, audio) = Scene();
        audio.SoundPlay("boom");
        audio.SoundPlay("boom");
        var copies = Children(audio, "SoundClip").Select(c => c.FindComponent<SoundEmitter>()!).ToList();
        audio.SoundPause("any name");
        Assert.True(copies[0].IsPlaying);
        Assert.True(copies[1].IsPaused);

        // Started during a pause, the copy's object is gone at the next frame while its emitter never ran out.
        h.StepSeconds(ClipLength + 0.04);
        h.World.Clock.TimeScale = 0f;
        audio.SoundPlay("boom");
        var last = Children(audio, "SoundClip").Single().FindComponent<SoundEmitter>()!;
        h.Step();
        Assert.True(last.SceneObject.IsRemoved);
        Assert.True(last.IsPlaying);

        audio.SoundPause("boom");
        Assert.False(last.IsPaused);
    }

    [Fact]
    public void SoundAllPause_pauses_every_active_emitter_in_the_scene()
    {
        SoundEmitter? other = null;
        var (h, audio) = Scene(w =>
        {
            other = w.CreateObject("Engine").Attach(new SoundEmitter { Clip = new AudioClip("hum", 5f), Loop = true });
        });
        other!.Play();
        audio.SoundPlay("boom");
        audio.BGMPlay("music1");

        audio.SoundAllPause();

        Assert.True(other.IsPaused);
        Assert.True(Children(audio, "SoundClip").Single().FindComponent<SoundEmitter>()!.IsPaused);
        Assert.True(Children(audio, "LoopSound").Single().FindComponent<SoundEmitter>()!.IsPaused);
    }

    [Fact]
    public void The_controller_survives_a_reload_and_the_reloaded_scene_s_controller_removes_itself()
    {
        var (h, audio) = Scene();
        Assert.Same(audio, AudioController.Instance);
        audio.SoundPlay("boom");
        var copy = Children(audio, "SoundClip").Single();

        h.World.RequestReload();
        // Two frames leave room for the reload and for the second controller to remove itself.
        h.Step();
        h.Step();

        var controllers = h.World.Objects.Where(o => o.Name == SupportSetup.AudioControllerName).ToList();
        Assert.Single(controllers);
        // The survivor must be the old object: it holds the running copies and their counts, which
        // a new controller would lack.
        Assert.Same(audio.SceneObject, controllers[0]);
        Assert.Same(audio, AudioController.Instance);
        Assert.False(copy.IsRemoved);

        // Its sounds carry on and are released as before.
        h.StepSeconds(ClipLength);
        Assert.True(copy.IsRemoved);
        Assert.Equal(1, Count(audio, "boom"));
    }
}
