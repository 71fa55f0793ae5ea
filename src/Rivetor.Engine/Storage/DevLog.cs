namespace Rivetor.Engine;

/// <summary>
/// The development log: to "rivetor.log" in the app folder, optionally to stderr, and the last lines in memory.
/// Writing to it never throws: a log file that cannot be opened or written (a full disk, a read-only folder) is
/// dropped and the log goes on in memory. Long messages are cut to <see cref="MaxMessageLength"/> characters.
/// </summary>
public sealed class DevLog : IDisposable
{
    /// <summary>Messages are cut to this many characters, so a huge text read from a file is not repeated whole.</summary>
    public const int MaxMessageLength = 2000;

    private readonly LogLevel _min;
    private StreamWriter? _file;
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
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                _file = null;
                FileFailure = e.Message;
            }
        }
    }

    /// <summary>Why the log file was given up, or null while it is written.</summary>
    public string? FileFailure { get; private set; }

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
        message ??= "";
        if (message.Length > MaxMessageLength) message = message[..MaxMessageLength] + $"... ({message.Length} characters)";
        var line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {level.ToString().ToUpperInvariant(),-7} {message}";
        lock (_lock)
        {
            _recent.Enqueue(line);
            while (_recent.Count > 200) _recent.Dequeue();
            if (_file != null)
            {
                try { _file.WriteLine(line); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    FileFailure = e.Message;
                    CloseFile();
                }
            }
            if (_stderr)
            {
                try { Console.Error.WriteLine(line); }
                catch (IOException) { }
            }
        }
    }

    // A writer whose last write failed may fail again while it flushes on closing.
    private void CloseFile()
    {
        var f = _file;
        _file = null;
        try { f?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        lock (_lock) CloseFile();
    }
}
