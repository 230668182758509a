namespace Updraft.Platform.Core;

/// <summary>Plain-text log with information and error lines, to the console and (once opened) a file.</summary>
public static class Log
{
    private static readonly object _lock = new();
    private static StreamWriter? _file;
    private static readonly List<Action<LogLevel, string>> _sinks = new();

    public static bool ToConsole { get; set; } = true;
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
                if (level == LogLevel.Error) Console.Error.WriteLine(message);
                else Console.Out.WriteLine(message);
            }
            if (_file != null)
            {
                try
                {
                    _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {(level == LogLevel.Error ? "ERROR" : "INFO ")} {message}");
                    _file.Flush();
                }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
            foreach (var s in _sinks) s(level, message);
        }
    }

    /// <summary>Starts writing to a fresh file; the previous run's file is kept beside it as "path.prev".</summary>
    public static void OpenFile(string path)
    {
        lock (_lock)
        {
            _file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (File.Exists(path)) File.Copy(path, path + ".prev", true);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = false };
                FilePath = path;
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"log file {path} could not be opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (_lock) { _file?.Dispose(); _file = null; FilePath = null; }
    }

    public static void AddSink(Action<LogLevel, string> sink) { lock (_lock) _sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (_lock) _sinks.Remove(sink); }
}
