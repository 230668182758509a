namespace Updraft.Platform.Core;

/// <summary>Collects the log lines written by the flow of execution that made it (and the tasks that flow
/// starts), while alive; tests use it to assert exact wording without seeing the lines of tests running
/// beside them.</summary>
public sealed class LogCapture : IDisposable
{
    public List<(LogLevel level, string text)> Lines { get; } = new();

    public LogCapture() => Log.BeginCapture(this);

    public IEnumerable<string> Errors => Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text);
    public IEnumerable<string> Infos => Lines.Where(l => l.level == LogLevel.Info).Select(l => l.text);

    public void Dispose() => Log.EndCapture(this);
}
