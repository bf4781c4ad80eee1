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
    internal const int FormatVersion = 1;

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

    internal NavMeshCache(string path, Log? log)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        _log = log;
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

    /// <summary>The surface kept for the key <paramref name="makeKey"/> makes and this grid, or null (said
    /// why in one line, unless there is no file). The key is hashed while the file is read and checked.</summary>
    internal NavMesh? Load(Func<byte[]> makeKey, NavMeshSettings settings, float ox, float oz, float cell, int w, int h, out byte[] key)
    {
        if (!BitConverter.IsLittleEndian || !File.Exists(Path))
        {
            key = makeKey();
            return null;
        }
        byte[]? made = null;
        var kept = new byte[KeyBytes];
        NavMesh? mesh = null;
        string? problem = null;
        bool stale = false;
        Parallel.Invoke(
            () => made = makeKey(),
            () =>
            {
                try { mesh = Read(kept, settings, ox, oz, cell, w, h, out problem, out stale); }
                catch (Exception e)
                {
                    mesh = null;
                    problem = $"could not be read ({e.GetType().Name}: {e.Message})";
                }
            });
        key = made!;
        if (mesh != null && !kept.AsSpan().SequenceEqual(key))
        {
            mesh = null;
            problem = "was baked for other colliders or settings";
            stale = true;
        }
        // A file from an older build or of a changed level is expected; anything else is damage.
        if (mesh == null) _log?.Write(stale ? LogLevel.Information : LogLevel.Warning, $"The kept navigation surface '{Path}' {problem}; baking it again");
        return mesh;
    }

    /// <summary>The surface in the file, checked whole, and the key it was kept under.</summary>
    private NavMesh? Read(byte[] key, NavMeshSettings settings, float ox, float oz, float cell, int w, int h, out string? problem, out bool stale)
    {
        stale = false;
        using var file = File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        long length = RandomAccess.GetLength(file);
        Span<byte> head = stackalloc byte[FileHeadBytes];
        if (length < FileHeadBytes || !ReadAll(file, head, 0)) { problem = $"is cut short ({length} bytes)"; return null; }
        if (!head[..8].SequenceEqual(Magic)) { problem = "is not a navigation surface"; return null; }
        int version = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
        if (version != FormatVersion) { problem = $"is of format {version}, not {FormatVersion}"; stale = true; return null; }
        head.Slice(12, KeyBytes).CopyTo(key);
        int at = 12 + KeyBytes;
        int fox = BinaryPrimitives.ReadInt32LittleEndian(head[at..]), foz = BinaryPrimitives.ReadInt32LittleEndian(head[(at + 4)..]);
        int fcell = BinaryPrimitives.ReadInt32LittleEndian(head[(at + 8)..]);
        int fw = BinaryPrimitives.ReadInt32LittleEndian(head[(at + 12)..]), fh = BinaryPrimitives.ReadInt32LittleEndian(head[(at + 16)..]);
        int nodes = BinaryPrimitives.ReadInt32LittleEndian(head[(at + 20)..]), regions = BinaryPrimitives.ReadInt32LittleEndian(head[(at + 24)..]);
        // The key covers the grid already: a file that disagrees with it is damaged.
        if (fox != BitConverter.SingleToInt32Bits(ox) || foz != BitConverter.SingleToInt32Bits(oz) || fcell != BitConverter.SingleToInt32Bits(cell) || fw != w || fh != h)
        { problem = "describes another grid than its key"; return null; }
        int columns = w * h;
        if (nodes < 0 || nodes > int.MaxValue / 4 || regions < 0 || regions > nodes || length != PayloadStart + PayloadBytes(columns, nodes))
        { problem = $"is {length} bytes, which is not what {nodes} nodes take"; return null; }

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
        if (!whole) { problem = "is cut short"; return null; }
        Span<byte> sum = stackalloc byte[HashBytes];
        hash.GetHashAndReset(sum);
        if (!sum.SequenceEqual(head.Slice(HeadBytes, HashBytes))) { problem = "is damaged (its contents do not match their hash)"; return null; }
        // A file that hashes right may still have been made by hand: nothing out of range gets through.
        return Rebuild(settings, ox, oz, cell, w, h, nodes, regions, counts, y, levels, comp, out problem);
    }

    private static long PayloadStart => FileHeadBytes;
    private static long PayloadBytes(int columns, int nodes) => columns + 4L * nodes + 4L * nodes + 4L * nodes;

    /// <summary>The surface from the file's arrays, each checked on the way; null and why when one is out of range.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static NavMesh? Rebuild(NavMeshSettings settings, float ox, float oz, float cell, int w, int h, int nodes, int regions,
        byte[] counts, float[] y, byte[] levels, int[] comp, out string? problem)
    {
        int columns = w * h;
        var colStart = GC.AllocateUninitializedArray<int>(columns + 1);
        var ix = GC.AllocateUninitializedArray<int>(nodes);
        var iz = GC.AllocateUninitializedArray<int>(nodes);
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
            if (n > nodes - k) { problem = "has more nodes in its columns than it says"; return null; }
            colStart[c] = k;
            int z = c / w, x = c - z * w;
            ix.AsSpan(k, n).Fill(x);
            iz.AsSpan(k, n).Fill(z);
            k += n;
        }
        colStart[columns] = k;
        if (k != nodes) { problem = $"has {k} nodes in its columns but says {nodes}"; return null; }

        var links = GC.AllocateUninitializedArray<int>(nodes * 4);
        for (int n = 0; n < nodes; n++)
        {
            if (!float.IsFinite(y[n])) { problem = $"has node {n} at no height"; return null; }
            if ((uint)comp[n] >= (uint)regions) { problem = $"puts node {n} in region {comp[n]} of {regions}"; return null; }
            for (int d = 0; d < 4; d++)
            {
                int level = levels[n * 4 + d];
                if (level == NoLink) { links[n * 4 + d] = -1; continue; }
                int x = ix[n] + NavMesh.DirX[d], z = iz[n] + NavMesh.DirZ[d];
                int c = z * w + x;
                if ((uint)x >= (uint)w || (uint)z >= (uint)h || level >= counts[c]) { problem = $"links node {n} to a node that is not there"; return null; }
                links[n * 4 + d] = colStart[c] + level;
            }
        }
        for (int n = 0; n < nodes * 4; n++)
            if (links[n] >= 0 && comp[links[n]] != comp[n / 4]) { problem = $"links node {n / 4} across regions"; return null; }
        problem = null;
        return new NavMesh(settings, ox, oz, cell, w, h, colStart, ix, iz, y, links, comp, regions);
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
