using System.Runtime.CompilerServices;

namespace Mina.Platform.Core;

public enum LogLevel { Information, Warning, Error }

/// <summary>One line of the log; <see cref="Detail"/> is the failure behind it, written whole to the file.</summary>
public readonly struct LogEntry
{
    private readonly string? _text;
    private readonly char[]? _room;
    private readonly int _start, _length;

    public LogEntry(LogLevel level, string text, Exception? detail = null)
    {
        Level = level;
        _text = text ?? "";
        Detail = detail;
    }

    internal LogEntry(LogLevel level, char[] room, int start, int length, Exception? detail)
    {
        Level = level;
        _room = room;
        _start = start;
        _length = length;
        Detail = detail;
    }

    public LogLevel Level { get; }
    public Exception? Detail { get; }

    /// <summary>The line. One the log wrote into its own room becomes a string only when asked for here.</summary>
    public string Text => _text ?? (_length == 0 ? "" : new string(_room!, _start, _length));

    /// <summary>The line without making a string of it.</summary>
    public ReadOnlySpan<char> Chars => _text != null ? _text.AsSpan() : new ReadOnlySpan<char>(_room, _start, _length);

    public override string ToString() => $"{Level}: {Chars}";
}

/// <summary>The platform log: console, an optional file, and an in-memory list tests read.
/// Texts pass through unchanged.</summary>
public sealed class Log : IDisposable
{
    // Room for a whole playthrough's lines from the start: the list does not grow in the middle of play.
    private readonly List<LogEntry> _entries = new(1024);
    private StreamWriter? _file;
    private string? _filePath;
    private long _fileBytes;
    private readonly char[] _stamp = new char[24];
    // Where formatted lines are kept: room for a playthrough's worth of them from the start.
    private const int RoomChars = 16 * 1024;
    private char[] _room = new char[RoomChars];
    private int _roomUsed;
    private readonly object _gate = new();

    public bool ToConsole { get; set; }
    public int MaxKept { get; set; } = 10_000;
    /// <summary>Once the file passes this size it becomes "name.1" (replacing an older one) and a
    /// fresh file starts, so a long session keeps at most about twice this on disk.</summary>
    public long MaxFileBytes { get; set; } = 4 * 1024 * 1024;
    public IReadOnlyList<LogEntry> Entries => _entries;
    public event Action<LogEntry>? Written;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _fileBytes = stream.Length;
            _file = new StreamWriter(stream) { AutoFlush = true };
            _filePath = path;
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
    /// <summary>One line on the console; the whole failure, stack trace and inner failures, in the file.</summary>
    public void Error(string text, Exception detail) => Write(LogLevel.Error, text, detail);

    // A line with numbers in it is formatted in the log's own buffer and copied into its room, so a
    // line that says something new (an ad's response number) makes no string in play.
    public void Info([InterpolatedStringHandlerArgument("")] ref LogLine line) => Write(LogLevel.Information, ref line, null);
    public void Warning([InterpolatedStringHandlerArgument("")] ref LogLine line) => Write(LogLevel.Warning, ref line, null);
    public void Error([InterpolatedStringHandlerArgument("")] ref LogLine line) => Write(LogLevel.Error, ref line, null);
    public void Error([InterpolatedStringHandlerArgument("")] ref LogLine line, Exception detail) => Write(LogLevel.Error, ref line, detail);

    private void Write(LogLevel level, ref LogLine line, Exception? detail)
    {
        try { Write(level, line.Text, detail); }
        finally { line.Finish(); }
    }

    // One buffer to format lines in, taken by whichever thread formats one; a thread that finds it
    // taken (two lines at once) formats in a pooled one instead.
    private char[]? _scratch = new char[LogLine.ScratchChars];
    internal char[]? TakeScratch() => Interlocked.Exchange(ref _scratch, null);
    internal void ReturnScratch(char[] scratch) => _scratch = scratch;

    public void Write(LogLevel level, string text, Exception? detail = null)
    {
        text ??= "";
        Keep(new LogEntry(level, text, detail), text, detail);
    }

    private void Write(LogLevel level, ReadOnlySpan<char> text, Exception? detail)
    {
        LogEntry entry;
        lock (_gate)
        {
            if (_room.Length - _roomUsed < text.Length)
                // Made once the room is full; the old room goes with the last line kept in it.
                (_room, _roomUsed) = (new char[Math.Max(RoomChars, text.Length)], 0);
            text.CopyTo(_room.AsSpan(_roomUsed));
            entry = new LogEntry(level, _room, _roomUsed, text.Length, detail);
            _roomUsed += text.Length;
        }
        Keep(entry, entry.Chars, detail);
    }

    private void Keep(LogEntry entry, ReadOnlySpan<char> text, Exception? detail)
    {
        var level = entry.Level;
        lock (_gate)
        {
            if (_entries.Count >= MaxKept) _entries.RemoveRange(0, MaxKept / 2);
            _entries.Add(entry);
        }
        string prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "[info] " };
        if (ToConsole)
        {
            var console = level == LogLevel.Error ? Console.Error : Console.Out;
            console.Write(prefix);
            console.WriteLine(text);
        }
        // Workers log too (a background write that failed): one line at a time into the file.
        lock (_gate) if (_file != null) WriteToFile(prefix, text, detail);
        Written?.Invoke(entry);
    }

    // Written in pieces, so a line repeated every frame allocates nothing.
    private void WriteToFile(string prefix, ReadOnlySpan<char> text, Exception? detail)
    {
        try
        {
            if (_fileBytes >= MaxFileBytes) Rotate();
            if (_file == null) return;
            DateTime.Now.TryFormat(_stamp, out int n, "yyyy-MM-dd HH:mm:ss.fff ");
            _file.Write(_stamp, 0, n);
            _file.Write(prefix);
            _file.WriteLine(text);
            // Characters, not bytes: close enough for a cap.
            _fileBytes += n + prefix.Length + text.Length + 1;
            if (detail != null)
            {
                string whole = "    " + detail.ToString().ReplaceLineEndings(Environment.NewLine + "    ");
                _file.WriteLine(whole);
                _fileBytes += whole.Length + 1;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _file = null; }
    }

    private void Rotate()
    {
        _file!.Dispose();
        _file = null;
        string path = _filePath!;
        File.Move(path, path + ".1", overwrite: true);
        _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        _fileBytes = 0;
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (_gate)
            foreach (var e in _entries)
                if (e.Chars.SequenceEqual(text) && (level == null || e.Level == level)) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        lock (_gate) foreach (var e in _entries) if (e.Chars.SequenceEqual(text)) n++;
        return n;
    }

    public void Clear() { lock (_gate) _entries.Clear(); }

    public void Dispose() { lock (_gate) { _file?.Dispose(); _file = null; } }
}

/// <summary>A log line written with holes in it (<c>$"... {n} ..."</c>), formatted in its log's own buffer.</summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    internal const int ScratchChars = 512;
    private DefaultInterpolatedStringHandler _inner;
    private readonly Log _log;
    private readonly char[]? _scratch;

    public LogLine(int literalLength, int formattedCount, Log log)
    {
        _log = log;
        _scratch = log.TakeScratch();
        _inner = _scratch != null
            ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, null, _scratch)
            : new DefaultInterpolatedStringHandler(literalLength, formattedCount);
    }

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);
    // Whole numbers go in without the generic path, whose first, quick compilation boxes them.
    public void AppendFormatted(int value)
    {
        Span<char> digits = stackalloc char[16];
        // A culture's sign too long for the room goes the generic way.
        if (value.TryFormat(digits, out int n)) _inner.AppendFormatted((ReadOnlySpan<char>)digits[..n]);
        else _inner.AppendFormatted<int>(value);
    }

    public void AppendFormatted(long value)
    {
        Span<char> digits = stackalloc char[24];
        if (value.TryFormat(digits, out int n)) _inner.AppendFormatted((ReadOnlySpan<char>)digits[..n]);
        else _inner.AppendFormatted<long>(value);
    }
    public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => _inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _inner.AppendFormatted(value);
    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => _inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);
    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => _inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => _inner.AppendFormatted(value, alignment, format);

    internal readonly ReadOnlySpan<char> Text => _inner.Text;

    internal void Finish()
    {
        _inner.Clear();
        if (_scratch != null) _log.ReturnScratch(_scratch);
    }
}
