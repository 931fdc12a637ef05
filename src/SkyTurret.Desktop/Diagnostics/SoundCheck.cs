using System.Diagnostics;
using SkyTurret.Desktop.App;
using SkyTurret.Desktop.Audio;
using SkyTurret.Desktop.Platform;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Diagnostics;

/// <summary>
/// Plays one sound through the same path the game's sounds take (a sound emitter mirrored to the
/// device) and quits when it has ended: a check that sound reaches the speakers, without a window.
/// </summary>
internal static class SoundCheck
{
    public static int Run(DesktopOptions o, IReadOnlyList<ILogSink> sinks)
    {
        var world = new World(o.Seed);
        foreach (var s in sinks) world.Log.AddSink(s);
        var name = o.PlayTestSound!;
        AudioClip? clip;
        if (File.Exists(name))
        {
            var bytes = File.ReadAllBytes(name);
            clip = AudioClip.FromWav(Path.GetFileNameWithoutExtension(name), bytes);
        }
        else
        {
            world.ResourceRegistry.AddProvider(new FileResources(AppPaths.ResourcesFolder, world.Log));
            clip = world.ResourceRegistry.Load<AudioClip>("Audio/" + name);
        }
        if (clip is null)
        {
            Console.Error.WriteLine($"skyturret: no sound '{name}' (a WAV file, or a clip under {Path.Combine(AppPaths.ResourcesFolder, "Audio")})");
            return 1;
        }
        using var audio = AudioMirror.Open(world.Log, o.Mute);
        var emitter = world.CreateObject("TestSound").Attach(new SoundEmitter { Clip = clip });
        emitter.Play();
        var sw = Stopwatch.StartNew();
        double last = 0, limit = clip.Length + 2.0;
        while (emitter.IsPlaying && sw.Elapsed.TotalSeconds < limit)
        {
            double now = sw.Elapsed.TotalSeconds;
            world.Step(now - last);
            last = now;
            audio.Sync(world);
            Thread.Sleep(10);
        }
        // Let the device play out what it has buffered.
        Thread.Sleep(300);
        world.Log.Write($"test sound {clip.Name} played ({clip.Length:0.###} s)");
        return audio.Enabled || o.Mute ? 0 : 1;
    }
}
