/*
 * Passes each log line to one text writer, standard output unless the caller supplies another.
 */
namespace SkyTurret.Engine;

/// <summary>Writes lines to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _writer;

    /// <summary>
    /// Console.Out is read once here, so a later Console.SetOut does not redirect this sink.
    /// </summary>
    public ConsoleLogSink(TextWriter? writer = null) => _writer = writer ?? Console.Out;

    public void Write(string line) => _writer.WriteLine(line);
}
