namespace Mina.Platform.Core;

public enum LogLevel { Information, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>The platform log: console, an optional file, and an in-memory list tests read.
/// Texts pass through unchanged.</summary>
public sealed class Log : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private StreamWriter? _file;
    private readonly object _gate = new();

    public bool ToConsole { get; set; }
    public int MaxKept { get; set; } = 10_000;
    public IReadOnlyList<LogEntry> Entries => _entries;
    public event Action<LogEntry>? Written;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            _file = null;
            Write(LogLevel.Warning, $"Log file '{path}' could not be opened: {e.Message}");
        }
    }

    public void Info(string text) => Write(LogLevel.Information, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        lock (_gate)
        {
            if (_entries.Count >= MaxKept) _entries.RemoveRange(0, MaxKept / 2);
            _entries.Add(entry);
        }
        string prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "[info] " };
        if (ToConsole)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(prefix + text);
            else Console.WriteLine(prefix + text);
        }
        try { _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {prefix}{text}"); }
        catch (IOException) { _file = null; }
        Written?.Invoke(entry);
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (_gate)
            foreach (var e in _entries)
                if (e.Text == text && (level == null || e.Level == level)) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        lock (_gate) foreach (var e in _entries) if (e.Text == text) n++;
        return n;
    }

    public void Clear() { lock (_gate) _entries.Clear(); }

    public void Dispose() { _file?.Dispose(); _file = null; }
}
