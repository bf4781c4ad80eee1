using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mina.Platform.Prefs;

public enum PrefKind { Int, Float, Text }

/// <summary>Persistent key-value preferences. Each entry keeps its kind. On disk: one JSON file,
/// always written whole to a temporary file in the same folder, flushed, then renamed over the old one.</summary>
public sealed partial class PreferenceStore
{
    private readonly Dictionary<string, (PrefKind kind, object value)> _entries = new(StringComparer.Ordinal);
    private readonly Log _log;
    private string? _lastFailure;

    private PreferenceStore(string? path, Log log) { FilePath = path; _log = log; }

    /// <summary>Where the store lives; null keeps it in memory only.</summary>
    public string? FilePath { get; }
    public bool Dirty { get; private set; }
    /// <summary>The path holds something that is not a regular file: it is left alone and the
    /// preferences live in memory for this run.</summary>
    public bool MemoryOnly { get; private set; }
    public int Count => _entries.Count;
    public IEnumerable<string> Keys => _entries.Keys;

    public static PreferenceStore InMemory(Log log) => new(null, log);

    /// <summary>Opens the file store. A corrupt or unreadable file is moved aside and the store starts empty;
    /// something other than a regular file at the path is left alone and the store keeps to memory.
    /// Temporary files that processes killed while saving left behind are removed.</summary>
    public static PreferenceStore Open(string path, Log log)
    {
        var store = new PreferenceStore(Path.GetFullPath(path), log);
        store.RemoveDeadTemporaries();
        store.Load();
        return store;
    }

    /// <summary>The default place: <c>$XDG_DATA_HOME/mina/prefs.json</c>, else <c>~/.local/share/mina/prefs.json</c>.</summary>
    public static string DefaultPath(string? overridePath = null)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return overridePath;
        var env = Environment.GetEnvironmentVariable("MINA_PREFS");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        return Path.Combine(DataFolder(), "prefs.json");
    }

    public static string DataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "mina");
    }

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.kind == PrefKind.Int ? (int)e.value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.kind == PrefKind.Float ? (float)e.value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.kind == PrefKind.Text ? (string)e.value : defaultValue;

    public PrefKind? KindOf(string key) => _entries.TryGetValue(key, out var e) ? e.kind : null;

    public void SetInt(string key, int value) => Set(key, PrefKind.Int, value);
    /// <summary>A value that is no number (NaN, infinite) is not kept: JSON cannot hold it, and one
    /// such value would stop every other from being written. The old value stays.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _log.Warning($"Preference '{key}' was set to {value}, which is not a number; it keeps its old value");
            return;
        }
        Set(key, PrefKind.Float, value);
    }
    public void SetString(string key, string value) => Set(key, PrefKind.Text, value ?? "");

    public void DeleteKey(string key) { if (_entries.Remove(key)) Dirty = true; }
    public void DeleteAll() { _entries.Clear(); Dirty = true; }

    private void Set(string key, PrefKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries[key] = (kind, value);
        Dirty = true;
    }

    /// <summary>Writes every entry to storage. A failed write keeps the old file whole and is logged.</summary>
    public bool Save()
    {
        if (FilePath == null) { Dirty = false; return true; }
        // Renaming over a pipe or a device would replace it: whatever is there stays, the values stay in memory.
        if (MemoryOnly || !PathHoldsNothingOrAFile()) return false;
        string dir = Path.GetDirectoryName(FilePath)!;
        string tmp = TemporaryPath(Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(dir);
            byte[] bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            Dirty = false;
            _lastFailure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once: a slider dragged over a read-only folder would otherwise fill the log.
            if (_lastFailure != e.Message) _log.Error($"Preferences could not be written to '{FilePath}': {e.Message}");
            _lastFailure = e.Message;
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    internal byte[] Serialize()
    {
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in _entries.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            root[key] = kind switch
            {
                PrefKind.Int => new JsonObject { ["int"] = (int)value },
                PrefKind.Float => new JsonObject { ["float"] = (float)value },
                _ => new JsonObject { ["text"] = (string)value },
            };
        }
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    private string TemporaryPath(int processId) =>
        Path.Combine(Path.GetDirectoryName(FilePath)!, $".{Path.GetFileName(FilePath)}.{processId}.tmp");

    /// <summary>True when the path is free or a regular file; otherwise warns once and keeps to memory.</summary>
    private bool PathHoldsNothingOrAFile()
    {
        var kind = PathKind.Of(FilePath!);
        if (kind is PathKind.Kind.Missing or PathKind.Kind.Regular) return true;
        if (!MemoryOnly)
        {
            MemoryOnly = true;
            _log.Warning($"Preferences path '{FilePath}' holds {PathKind.Describe(kind)}, not a file; it is left as it is and preferences are kept in memory only for this run");
        }
        return false;
    }

    private void RemoveDeadTemporaries()
    {
        string dir = Path.GetDirectoryName(FilePath!)!;
        string prefix = $".{Path.GetFileName(FilePath)}.";
        string[] found;
        try { found = Directory.Exists(dir) ? Directory.GetFiles(dir, prefix + "*.tmp") : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var file in found)
        {
            string name = Path.GetFileName(file);
            string middle = name[prefix.Length..^".tmp".Length];
            if (!int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || ProcessRuns(pid)) continue; // it may be saving right now
            if (PathKind.Of(file) != PathKind.Kind.Regular) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Left-over preferences file '{file}' could not be removed: {e.Message}");
            }
        }
    }

    private static bool ProcessRuns(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or NotSupportedException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>Far more than any preferences take: a bigger file is something else, and is not read whole.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private void Load()
    {
        if (FilePath == null) return;
        var kind = PathKind.Of(FilePath);
        if (kind == PathKind.Kind.Missing) return;
        // A pipe would block the start and a device could stream forever; neither is ours to move.
        if (!PathHoldsNothingOrAFile()) return;
        try
        {
            long length = new FileInfo(FilePath).Length;
            if (length > MaxFileBytes) throw new FormatException($"it holds {length} bytes, more than preferences ever take");
            var bytes = File.ReadAllBytes(FilePath);
            // Editors on some systems start a UTF-8 file with a byte-order mark.
            var text = bytes.AsSpan();
            if (text.StartsWith("\uFEFF"u8)) text = text[3..];
            var node = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the top level is not an object");
            foreach (var (key, entry) in node)
            {
                if (entry is not JsonObject obj || obj.Count != 1) throw new FormatException($"entry '{key}' is not one typed value");
                var (kindName, v) = obj.First();
                if (v == null) throw new FormatException($"entry '{key}' has no value");
                switch (kindName)
                {
                    case "int": _entries[key] = (PrefKind.Int, v.GetValue<int>()); break;
                    case "float":
                        float f = v.GetValue<float>();
                        // A number beyond a float's range reads as infinite.
                        if (!float.IsFinite(f)) throw new FormatException($"entry '{key}' is {v.ToJsonString()}, out of a float's range");
                        _entries[key] = (PrefKind.Float, f);
                        break;
                    case "text": _entries[key] = (PrefKind.Text, v.GetValue<string>()); break;
                    default: throw new FormatException($"entry '{key}' has an unknown kind '{kindName}'");
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException or OverflowException)
        {
            _entries.Clear();
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside);
                _log.Warning($"Preferences file '{FilePath}' could not be read ({e.Message}); it was moved to '{aside}' and the game starts with empty preferences");
            }
            catch (Exception moveErr) when (moveErr is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Preferences file '{FilePath}' could not be read ({e.Message}) nor moved aside ({moveErr.Message}); the game starts with empty preferences");
            }
        }
        Dirty = false;
    }
}

/// <summary>What a path holds, read without opening it (opening a pipe blocks).</summary>
internal static partial class PathKind
{
    public enum Kind { Missing, Regular, Directory, Other, LinkLoop }

    public static string Describe(Kind k) => k switch
    {
        Kind.Directory => "a folder",
        Kind.LinkLoop => "a link that leads round in a loop",
        _ => "something (a pipe, a device or a socket)",
    };

    public static Kind Of(string path)
    {
        if (Directory.Exists(path)) return Kind.Directory;
        if (LoopingLink(path)) return Kind.LinkLoop;
        if (!File.Exists(path)) return Kind.Missing;
        if (!OperatingSystem.IsLinux()) return Kind.Regular;
        try
        {
            // statx's layout is the same on every Linux architecture; the type sits in the top bits of stx_mode.
            Span<byte> buf = stackalloc byte[256];
            if (Statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buf)) != 0) return Kind.Regular;
            ushort mode = BitConverter.ToUInt16(buf[28..30]);
            return (mode & 0xF000) == 0x8000 ? Kind.Regular : Kind.Other;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Kind.Regular; }
    }

    // A link that never reaches anything reads as missing, and saving would replace it.
    private static bool LoopingLink(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return false;
            info.ResolveLinkTarget(returnFinalTarget: true);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 1;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}
