namespace SkyTurret.Engine;

/// <summary>A receiver of log lines.</summary>
public interface ILogSink
{
    /// <summary>Takes one line; must not throw.</summary>
    void Write(string line);
}
