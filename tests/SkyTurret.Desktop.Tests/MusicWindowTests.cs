using System.Diagnostics;

namespace SkyTurret.Desktop.Tests;

/// <summary>
/// The music through the real program: a window under Xvfb on the start screen, its sound captured from
/// ALSA's file output through a FIFO drained at the stream's byte rate (48 kHz stereo float32), so the
/// mixer runs in real time as on a sound card and the music stream has to keep up.
/// </summary>
public class MusicWindowTests
{
    private const int BytesPerSecond = 48000 * 8;

    [Fact]
    public void The_start_screen_plays_its_music_steadily_and_under_full_scale()
    {
        var wrapper = WindowTests.XvfbRun();
        var home = ProgramProcess.TempHome();
        try
        {
            var captured = new MemoryStream();
            var capture = AlsaCapture.Start(home, (buf, n) => captured.Write(buf, 0, n), BytesPerSecond);

            var log = Path.Combine(home, "run.log");
            var r = ProgramProcess.Run(["--seconds", "5", "--log", log], home, wrapper,
                env: new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = null });
            Assert.True(capture.Finish(), "the audio output never closed");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

            var bytes = captured.ToArray();
            int frames = bytes.Length / 8;
            Assert.True(frames > 48000 * 3, $"only {frames} frames captured: " + File.ReadAllText(log));
            // Every 100 ms from the second second on: the loop plays without a gap, loud enough and never clipped.
            var floats = new float[frames * 2];
            Buffer.BlockCopy(bytes, 0, floats, 0, frames * 8);
            int block = 4800 * 2;
            double quietest = 0, peak = 0;
            bool first = true;
            for (int at = 48000 * 2; at + block <= Math.Min(floats.Length, 48000 * 2 * 4); at += block)
            {
                double s = 0;
                for (int i = at; i < at + block; i++)
                {
                    s += (double)floats[i] * floats[i];
                    peak = Math.Max(peak, Math.Abs(floats[i]));
                }
                double db = 10 * Math.Log10(s / block + 1e-20);
                quietest = first ? db : Math.Min(quietest, db);
                first = false;
            }
            Assert.True(quietest > -45, $"a tenth of a second of the music was at {quietest:0.0} dBFS");
            Assert.True(peak < 0.99, $"the output peaked at {peak:0.000}");
        }
        finally { Directory.Delete(home, true); }
    }
}
