using System.Diagnostics;

namespace SkyTurret.Desktop.Tests;

/// <summary>
/// Sound without a sound card: ALSA's file output (set up in the run's own HOME) sends every sample
/// the program plays into a FIFO that the test reads, so nothing large lands on disk however fast
/// the null device runs.
/// </summary>
public class SoundTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_played_sound_reaches_the_audio_output_unless_muted(bool mute, bool expectSound)
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var wav = Path.Combine(home, "tone.wav");
            File.WriteAllBytes(wav, Tone(440, 0.4, 22050));

            long nonZero = 0, total = 0;
            var capture = AlsaCapture.Start(home, (buf, n) =>
            {
                total += n;
                for (int i = 0; i < n; i++) if (buf[i] != 0) nonZero++;
            });

            var args = new List<string> { "--play-test-sound", wav, "--log", Path.Combine(home, "run.log") };
            if (mute) args.Add("--mute");
            var r = ProgramProcess.Run(args, home, env: new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = null });
            Assert.True(capture.Finish(), "the audio output never closed");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            if (expectSound)
            {
                Assert.True(total > 0, "nothing reached the audio output: " + File.ReadAllText(Path.Combine(home, "run.log")));
                Assert.True(nonZero > 20_000, $"the output is silent ({nonZero} non-zero bytes of {total})");
            }
            else Assert.Equal(0, nonZero);
        }
        finally { Directory.Delete(home, true); }
    }

    /// <summary>A mono 16-bit PCM WAV file of a sine tone.</summary>
    internal static byte[] Tone(double hz, double seconds, int rate)
    {
        int n = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(12000 * Math.Sin(2 * Math.PI * hz * i / rate)));
        w.Flush();
        return ms.ToArray();
    }
}
