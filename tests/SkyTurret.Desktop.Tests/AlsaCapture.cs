using System.Diagnostics;

namespace SkyTurret.Desktop.Tests;

/// <summary>
/// The sound a program run plays, caught without a sound card: an ALSA configuration in the run's home
/// folder sends the default output to a FIFO there, and a reader thread hands each chunk read from it to
/// the test. ALSA's null output has no clock, so unpaced the mixer runs as fast as the reader drains it;
/// given a byte rate, the reader keeps to it and the mixer runs in real time, as on a sound card.
/// </summary>
internal sealed class AlsaCapture
{
    private readonly string _fifo;
    private readonly Thread _reader;

    private AlsaCapture(string fifo, Thread reader)
    {
        _fifo = fifo;
        _reader = reader;
    }

    /// <summary>Sets up the output in <paramref name="home"/> and starts reading; <paramref name="chunk"/> gets each read (buffer, count).</summary>
    public static AlsaCapture Start(string home, Action<byte[], int> chunk, int? bytesPerSecond = null)
    {
        var fifo = Path.Combine(home, "out.raw");
        using (var mk = Process.Start("mkfifo", [fifo])) mk.WaitForExit();
        File.WriteAllText(Path.Combine(home, ".asoundrc"),
            $"pcm.!default {{ type file; slave.pcm \"null\"; file \"{fifo}\"; format \"raw\" }}\n");
        var reader = new Thread(() =>
        {
            using var f = new FileStream(fifo, FileMode.Open, FileAccess.Read);
            var buf = new byte[bytesPerSecond is { } rate ? rate / 20 : 1 << 16];
            var clock = Stopwatch.StartNew();
            long read = 0;
            int n;
            while ((n = f.Read(buf, 0, buf.Length)) > 0)
            {
                chunk(buf, n);
                read += n;
                if (bytesPerSecond is { } bps)
                {
                    var due = TimeSpan.FromSeconds(read / (double)bps);
                    if (due > clock.Elapsed) Thread.Sleep(due - clock.Elapsed);
                }
            }
        }) { IsBackground = true };
        reader.Start();
        return new AlsaCapture(fifo, reader);
    }

    /// <summary>
    /// After the run: waits for the reader to see the output's end; when nobody ever opened the output (a
    /// muted run), opens it once so that the reader sees an end. False when it never ends.
    /// </summary>
    public bool Finish()
    {
        if (_reader.IsAlive)
            using (new FileStream(_fifo, FileMode.Open, FileAccess.Write)) { }
        return _reader.Join(20_000);
    }
}
