namespace Updraft.Platform.Core;

/// <summary>Collects log lines while alive; tests use it to assert exact wording.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> _sink;
    public List<(LogLevel level, string text)> Lines { get; } = new();

    public LogCapture()
    {
        _sink = (l, t) => Lines.Add((l, t));
        Log.AddSink(_sink);
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text);
    public IEnumerable<string> Infos => Lines.Where(l => l.level == LogLevel.Info).Select(l => l.text);

    public void Dispose() => Log.RemoveSink(_sink);
}
