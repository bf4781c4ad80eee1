using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Mina.Platform.Navigation;

/// <summary>A baked surface kept in a file, so a level whose colliders have not changed since the
/// last bake is read back instead of baked again. The file holds the key of what was baked (see
/// <c>NavMeshBuilder</c>) and a hash of its own contents; a file that is short, damaged, of another
/// format or for other colliders is said so in one line and the surface is baked as usual.</summary>
/// <remarks>A new surface is written on a worker once baked, to a file of its own first and then
/// renamed over the old one, so a write cut short never leaves a file that reads as whole.
/// The file keeps what cannot be worked out again cheaply: nodes per column (a byte each, as few
/// columns hold more than one floor), heights, links as the level of the node reached in the
/// neighbouring column, and regions. Columns and links are rebuilt from these exactly as baked.</remarks>
internal sealed class NavMeshCache
{
    /// <summary>Changes whenever what the bake makes or how this file lays it out changes.</summary>
    internal const int FormatVersion = 2;

    private static ReadOnlySpan<byte> Magic => "MINA-NAV"u8;
    private const int KeyBytes = 32;
    private const int HashBytes = 32;
    // Magic, version, key, grid (origin x and z, cell, width, height), nodes, regions.
    private const int HeadBytes = 8 + 4 + KeyBytes + 5 * 4 + 4 + 4;
    private const int FileHeadBytes = HeadBytes + HashBytes;
    // A column's nodes, and so the level a link reaches, fit a byte beside "no link".
    private const int MostLevels = 254;
    private const byte NoLink = 255;

    private readonly Log? _log;

    /// <param name="ahead">The file's <see cref="ReadFile"/>, begun earlier, if it was.</param>
    internal NavMeshCache(string path, Log? log, Task<Reading>? ahead = null)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        _log = log;
        _ahead = ahead;
    }

    internal string Path { get; }

    /// <summary>The write of the last surface baked, while it runs (tests wait on it).</summary>
    internal Task? Saving { get; private set; }

    /// <summary>A file name for a scene's surface: letters, digits, '-' and '_' kept, anything else '_'.</summary>
    internal static string FileName(string? scene)
    {
        var name = string.IsNullOrEmpty(scene) ? "scene" : scene;
        var safe = new char[name.Length];
        for (int i = 0; i < name.Length; i++) safe[i] = char.IsAsciiLetterOrDigit(name[i]) || name[i] is '-' or '_' ? name[i] : '_';
        return $"navigation-{new string(safe)}.bin";
    }

    /// <summary>Loads the hash's native code ahead, on a worker, as its first use costs a few milliseconds.</summary>
    internal static void Warm() => SHA256.HashData(ReadOnlySpan<byte>.Empty);

    // ---------------------------------------------------------------- reading

    /// <summary>What a file holds once read and checked whole: the key it was kept under, its grid and the surface's arrays.</summary>
    internal sealed class Kept
    {
        public required byte[] Key;
        public required int OriginXBits, OriginZBits, CellBits, W, H, Regions;
        public required int[] ColStart, Ix, Iz, Links, Comp;
        public required float[] Y;
    }

    /// <summary>A file read: what it holds, or why it cannot be taken (stale: it is of another build
    /// or level, not damaged); neither when there is no file.</summary>
    internal readonly record struct Reading(Kept? Kept, string? Problem, bool Stale);

    private readonly Task<Reading>? _ahead;

    /// <summary>Reads and checks a file whole, on any thread. Nothing in it is taken before its key
    /// has been compared with the bake's (<see cref="Load"/>).</summary>
    internal static Reading ReadFile(string path)
    {
        if (!BitConverter.IsLittleEndian) return default;
        try { return File.Exists(path) ? Read(path) : default; }
        catch (Exception e) { return new Reading(null, $"could not be read ({e.GetType().Name}: {e.Message})", false); }
    }

    /// <summary>The surface kept for the key <paramref name="makeKey"/> makes and this grid, or null (said
    /// why in one line, unless there is no file). The file is read while the key is hashed, or was read ahead.</summary>
    internal NavMesh? Load(Func<byte[]> makeKey, NavMeshSettings settings, float ox, float oz, float cell, int w, int h, out byte[] key)
    {
        Reading read = default;
        if (_ahead != null)
        {
            key = makeKey();
            read = _ahead.GetAwaiter().GetResult();
        }
        else if (BitConverter.IsLittleEndian && File.Exists(Path))
        {
            byte[]? made = null;
            Parallel.Invoke(() => made = makeKey(), () => read = ReadFile(Path));
            key = made!;
        }
        else
        {
            key = makeKey();
            return null;
        }
        if (read.Kept == null && read.Problem == null) return null;

        NavMesh? mesh = null;
        string? problem = read.Problem;
        bool stale = read.Stale;
        if (read.Kept is { } kept)
        {
            if (!kept.Key.AsSpan().SequenceEqual(key)) { problem = "was baked for other colliders or settings"; stale = true; }
            // The key covers the grid already: a file that disagrees with it is damaged.
            else if (kept.OriginXBits != BitConverter.SingleToInt32Bits(ox) || kept.OriginZBits != BitConverter.SingleToInt32Bits(oz)
                || kept.CellBits != BitConverter.SingleToInt32Bits(cell) || kept.W != w || kept.H != h)
                problem = "describes another grid than its key";
            else mesh = new NavMesh(settings, ox, oz, cell, w, h, kept.ColStart, kept.Ix, kept.Iz, kept.Y, kept.Links, kept.Comp, kept.Regions);
        }
        // A file from an older build or of a changed level is expected; anything else is damage.
        if (mesh == null) _log?.Write(stale ? LogLevel.Information : LogLevel.Warning, $"The kept navigation surface '{Path}' {problem}; baking it again");
        return mesh;
    }

    private static Reading Read(string path)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        long length = RandomAccess.GetLength(file);
        Span<byte> head = stackalloc byte[FileHeadBytes];
        if (length < FileHeadBytes || !ReadAll(file, head, 0)) return Damaged($"is cut short ({length} bytes)");
        if (!head[..8].SequenceEqual(Magic)) return Damaged("is not a navigation surface");
        int version = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
        if (version != FormatVersion) return new Reading(null, $"is of format {version}, not {FormatVersion}", true);
        int at = 12 + KeyBytes;
        int w = BinaryPrimitives.ReadInt32LittleEndian(head[(at + 12)..]), h = BinaryPrimitives.ReadInt32LittleEndian(head[(at + 16)..]);
        int nodes = BinaryPrimitives.ReadInt32LittleEndian(head[(at + 20)..]), regions = BinaryPrimitives.ReadInt32LittleEndian(head[(at + 24)..]);
        if (w <= 0 || h <= 0 || (long)w * h >= int.MaxValue) return Damaged($"has a grid of {w} × {h}");
        int columns = w * h;
        if (nodes < 0 || nodes > int.MaxValue / 4 || regions < 0 || regions > nodes || length != PayloadStart + PayloadBytes(columns, nodes))
            return Damaged($"is {length} bytes, which is not what {nodes} nodes take");

        var counts = GC.AllocateUninitializedArray<byte>(columns);
        var y = GC.AllocateUninitializedArray<float>(nodes);
        var levels = GC.AllocateUninitializedArray<byte>(nodes * 4);
        var comp = GC.AllocateUninitializedArray<int>(nodes);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(head[..HeadBytes]);
        long offset = PayloadStart;
        bool whole = ReadInto(file, counts, ref offset, hash)
            && ReadInto(file, MemoryMarshal.AsBytes(y.AsSpan()), ref offset, hash)
            && ReadInto(file, levels, ref offset, hash)
            && ReadInto(file, MemoryMarshal.AsBytes(comp.AsSpan()), ref offset, hash);
        if (!whole) return Damaged("is cut short");
        Span<byte> sum = stackalloc byte[HashBytes];
        hash.GetHashAndReset(sum);
        if (!sum.SequenceEqual(head.Slice(HeadBytes, HashBytes))) return Damaged("is damaged (its contents do not match their hash)");
        // A file that hashes right may still have been made by hand: nothing out of range gets through.
        var problem = Rebuild(w, h, nodes, regions, counts, y, levels, comp, out var colStart, out var ix, out var iz, out var links);
        if (problem != null) return Damaged(problem);
        return new Reading(new Kept
        {
            Key = head.Slice(12, KeyBytes).ToArray(),
            OriginXBits = BinaryPrimitives.ReadInt32LittleEndian(head[at..]),
            OriginZBits = BinaryPrimitives.ReadInt32LittleEndian(head[(at + 4)..]),
            CellBits = BinaryPrimitives.ReadInt32LittleEndian(head[(at + 8)..]),
            W = w, H = h, Regions = regions,
            ColStart = colStart, Ix = ix, Iz = iz, Y = y, Links = links, Comp = comp,
        }, null, false);

        static Reading Damaged(string problem) => new(null, problem, false);
    }

    private static long PayloadStart => FileHeadBytes;
    private static long PayloadBytes(int columns, int nodes) => columns + 4L * nodes + 4L * nodes + 4L * nodes;

    /// <summary>The surface from the file's arrays, each checked on the way; null and why when one is out of range.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string? Rebuild(int w, int h, int nodes, int regions, byte[] counts, float[] y, byte[] levels, int[] comp,
        out int[] colStart, out int[] ix, out int[] iz, out int[] links)
    {
        int columns = w * h;
        colStart = GC.AllocateUninitializedArray<int>(columns + 1);
        ix = GC.AllocateUninitializedArray<int>(nodes);
        iz = GC.AllocateUninitializedArray<int>(nodes);
        links = [];
        // Most columns hold nothing: runs of them are skipped and filled at once.
        int k = 0;
        var all = counts.AsSpan();
        for (int c = 0; c < columns; c++)
        {
            int skip = all[c..].IndexOfAnyExcept((byte)0);
            int end = skip < 0 ? columns : c + skip;
            colStart.AsSpan(c, end - c).Fill(k);
            if (end == columns) break;
            c = end;
            int n = counts[c];
            if (n > nodes - k) return "has more nodes in its columns than it says";
            colStart[c] = k;
            int z = c / w, x = c - z * w;
            ix.AsSpan(k, n).Fill(x);
            iz.AsSpan(k, n).Fill(z);
            k += n;
        }
        colStart[columns] = k;
        if (k != nodes) return $"has {k} nodes in its columns but says {nodes}";

        links = GC.AllocateUninitializedArray<int>(nodes * 4);
        for (int n = 0; n < nodes; n++)
        {
            if (!float.IsFinite(y[n])) return $"has node {n} at no height";
            if ((uint)comp[n] >= (uint)regions) return $"puts node {n} in region {comp[n]} of {regions}";
            for (int d = 0; d < 4; d++)
            {
                int level = levels[n * 4 + d];
                if (level == NoLink) { links[n * 4 + d] = -1; continue; }
                int x = ix[n] + NavMesh.DirX[d], z = iz[n] + NavMesh.DirZ[d];
                int c = z * w + x;
                if ((uint)x >= (uint)w || (uint)z >= (uint)h || level >= counts[c]) return $"links node {n} to a node that is not there";
                links[n * 4 + d] = colStart[c] + level;
            }
        }
        for (int n = 0; n < nodes * 4; n++)
            if (links[n] >= 0 && comp[links[n]] != comp[n / 4]) return $"links node {n / 4} across regions";
        return null;
    }

    // ---------------------------------------------------------------- writing

    /// <summary>Writes the surface on a worker, after the bake: the game does not wait for the disk.</summary>
    internal void SaveLater(byte[] key, NavMesh mesh)
    {
        if (!BitConverter.IsLittleEndian) return;
        Saving = Task.Run(() =>
        {
            try { Save(key, mesh); }
            catch (Exception e)
            {
                _log?.Warning($"The navigation surface could not be kept in '{Path}' ({e.GetType().Name}: {e.Message}); it is baked again next time");
            }
        });
    }

    /// <summary>Writes the surface now (false, and nothing written, when it has more floors in a column than the file holds).</summary>
    internal bool Save(byte[] key, NavMesh mesh)
    {
        int columns = mesh.W * mesh.H, nodes = mesh.NodeCount;
        var counts = new byte[columns];
        for (int c = 0; c < columns; c++)
        {
            int n = mesh.ColStart[c + 1] - mesh.ColStart[c];
            if (n > MostLevels) { _log?.Info($"The navigation surface has {n} floors in one place, more than a kept surface holds; it is baked every time"); return false; }
            counts[c] = (byte)n;
        }
        var levels = new byte[nodes * 4];
        for (int n = 0; n < nodes; n++)
            for (int d = 0; d < 4; d++)
            {
                int l = mesh.Links[n * 4 + d];
                levels[n * 4 + d] = l < 0 ? NoLink : (byte)(l - mesh.ColStart[mesh.Iz[l] * mesh.W + mesh.Ix[l]]);
            }

        var head = new byte[FileHeadBytes];
        Magic.CopyTo(head);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(8), FormatVersion);
        key.CopyTo(head.AsSpan(12));
        int at = 12 + KeyBytes;
        BinaryPrimitives.WriteSingleLittleEndian(head.AsSpan(at), mesh.OriginX);
        BinaryPrimitives.WriteSingleLittleEndian(head.AsSpan(at + 4), mesh.OriginZ);
        BinaryPrimitives.WriteSingleLittleEndian(head.AsSpan(at + 8), mesh.Cell);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(at + 12), mesh.W);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(at + 16), mesh.H);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(at + 20), nodes);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(at + 24), mesh.RegionCount);
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        {
            hash.AppendData(head.AsSpan(0, HeadBytes));
            hash.AppendData(counts);
            hash.AppendData(MemoryMarshal.AsBytes(mesh.Y.AsSpan()));
            hash.AppendData(levels);
            hash.AppendData(MemoryMarshal.AsBytes(mesh.Comp.AsSpan()));
            hash.GetHashAndReset(head.AsSpan(HeadBytes, HashBytes));
        }

        string folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        Directory.CreateDirectory(folder);
        ClearLeftovers(folder);
        // A file of its own first, so neither a write cut short nor another game writing at the same time leaves a mix.
        string part = $"{Path}.{Environment.ProcessId}-{Guid.NewGuid():N}.part";
        try
        {
            using (var file = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                file.Write(head);
                file.Write(counts);
                file.Write(MemoryMarshal.AsBytes(mesh.Y.AsSpan()));
                file.Write(levels);
                file.Write(MemoryMarshal.AsBytes(mesh.Comp.AsSpan()));
                // On the disk before the name points at it.
                file.Flush(flushToDisk: true);
            }
            File.Move(part, Path, overwrite: true);
        }
        finally
        {
            try { if (File.Exists(part)) File.Delete(part); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return true;
    }

    /// <summary>Parts of writes cut short long ago (a killed game) go; newer ones may still be being written.</summary>
    private void ClearLeftovers(string folder)
    {
        var old = DateTime.UtcNow - TimeSpan.FromMinutes(10);
        foreach (var part in Directory.EnumerateFiles(folder, System.IO.Path.GetFileName(Path) + ".*.part"))
        {
            try { if (File.GetLastWriteTimeUtc(part) < old) File.Delete(part); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static bool ReadAll(SafeFileHandle file, Span<byte> to, long offset)
    {
        while (to.Length > 0)
        {
            int got = RandomAccess.Read(file, to, offset);
            if (got <= 0) return false;
            to = to[got..];
            offset += got;
        }
        return true;
    }

    private static bool ReadInto(SafeFileHandle file, Span<byte> to, ref long offset, IncrementalHash hash)
    {
        if (!ReadAll(file, to, offset)) return false;
        offset += to.Length;
        hash.AppendData(to);
        return true;
    }
}
