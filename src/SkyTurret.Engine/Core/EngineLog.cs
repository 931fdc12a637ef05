namespace SkyTurret.Engine;

/// <summary>One flat engine log without levels; every line goes to every sink.</summary>
public sealed class EngineLog
{
    private readonly List<ILogSink> _sinks = new();

    /// <summary>Adds a sink; lines written from now on reach it.</summary>
    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    /// <summary>Removes a sink.</summary>
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    /// <summary>Writes one line to every sink. A failing sink is skipped.</summary>
    public void Write(string line)
    {
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(line); }
            catch (Exception) { /* a broken sink must never stop the game */ }
        }
    }
}
