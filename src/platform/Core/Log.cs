using System.Text;
using Updraft.Platform.Services;

namespace Updraft.Platform.Core;

/// <summary>Plain-text log with information and error lines, to the console and (once opened) a file.</summary>
public static class Log
{
    private static readonly object _lock = new();
    private static Stream? _file;
    private static readonly List<Action<LogLevel, string>> _sinks = new();
    // Captures see only the lines of the flow of execution that made them, so parallel tests keep apart.
    private static readonly AsyncLocal<LogCapture[]?> s_captures = new();

    // Chosen per flow of execution too: a test class or tool that silences its lines leaves the console of
    // the tests running beside it alone.
    private static readonly AsyncLocal<bool?> s_toConsole = new();

    /// <summary>Whether the lines of this flow of execution (and the tasks it starts) go to the console.</summary>
    public static bool ToConsole { get => s_toConsole.Value ?? true; set => s_toConsole.Value = value; }
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Error(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            if (ToConsole)
            {
                try
                {
                    if (level == LogLevel.Error) Console.Error.WriteLine(message);
                    else Console.Out.WriteLine(message);
                }
                catch (Exception) { /* a closed console must not stop the game either */ }
            }
            if (_file != null)
            {
                try
                {
                    // One unbuffered write per line: a failed write leaves nothing behind to fail again at exit.
                    var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {(level == LogLevel.Error ? "ERROR" : "INFO ")} {message}\n";
                    _file.Write(Encoding.UTF8.GetBytes(line));
                }
                catch (Exception) { /* a full disk or a failing device must not stop the game */ }
            }
            foreach (var s in _sinks) s(level, message);
            var captures = s_captures.Value;
            if (captures != null)
                foreach (var c in captures) c.Lines.Add((level, message));
        }
    }

    /// <summary>Starts writing to a file; the previous run's file is renamed to path + ".prev" first. When that
    /// rename fails the file is appended to instead, so the session still has a log.</summary>
    public static void OpenFile(string path)
    {
        lock (_lock)
        {
            CloseQuietly();
            var fl = FileLayer.Current;
            bool append = false;
            try
            {
                fl.CreateDirectory(Path.GetDirectoryName(path)!);
                if (fl.Exists(path))
                {
                    try { fl.Move(path, path + ".prev", true); }
                    catch (Exception e)
                    {
                        append = true;
                        ConsoleError($"log file {path} could not be kept as {path}.prev ({e.Message}); appending to it");
                    }
                }
                _file = fl.OpenLog(path, append);
                FilePath = path;
            }
            catch (Exception e)
            {
                _file = null;
                ConsoleError($"log file {path} could not be opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (_lock) CloseQuietly();
    }

    private static void CloseQuietly()
    {
        try { _file?.Dispose(); }
        catch (Exception) { /* nothing is buffered; a failing close loses nothing */ }
        _file = null;
        FilePath = null;
    }

    private static void ConsoleError(string message)
    {
        try { Console.Error.WriteLine(message); } catch (Exception) { }
    }

    public static void AddSink(Action<LogLevel, string> sink) { lock (_lock) _sinks.Add(sink); }

    internal static void BeginCapture(LogCapture capture)
    {
        var now = s_captures.Value ?? [];
        s_captures.Value = [.. now, capture];
    }

    internal static void EndCapture(LogCapture capture)
    {
        var now = s_captures.Value;
        if (now == null) return;
        var left = Array.FindAll(now, c => c != capture);
        s_captures.Value = left.Length == 0 ? null : left;
    }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (_lock) _sinks.Remove(sink); }
}
