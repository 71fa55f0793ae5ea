namespace Rivetor.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The development log: to "rivetor.log" in the app folder, optionally to stderr, and the last lines in memory.</summary>
public sealed class DevLog : IDisposable
{
    private readonly LogLevel _min;
    private readonly StreamWriter? _file;
    private readonly bool _stderr;
    private readonly object _lock = new();
    private readonly Queue<string> _recent = new();

    public DevLog(LogLevel min, string? filePath, bool toStderr)
    {
        _min = min;
        _stderr = toStderr;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (IOException) { _file = null; }
        }
    }

    /// <summary>The most recent lines (up to 200), oldest first.</summary>
    public IReadOnlyList<string> Recent { get { lock (_lock) return _recent.ToArray(); } }

    public void Debug(string m) => Write(LogLevel.Debug, m);
    public void Info(string m) => Write(LogLevel.Info, m);
    public void Warning(string m) => Write(LogLevel.Warning, m);
    public void Error(string m) => Write(LogLevel.Error, m);

    /// <summary>Safe from any thread.</summary>
    public void Write(LogLevel level, string message)
    {
        if (level < _min) return;
        var line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {level.ToString().ToUpperInvariant(),-7} {message}";
        lock (_lock)
        {
            _recent.Enqueue(line);
            while (_recent.Count > 200) _recent.Dequeue();
            _file?.WriteLine(line);
            if (_stderr) Console.Error.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_lock) _file?.Dispose();
    }
}
