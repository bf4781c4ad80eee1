namespace Mina.Desktop.Rendering;

/// <summary>The generated pictures, with their smaller copies, kept on disk between runs: making
/// them is most of what the first frame costs, and they come out the same every time. A picture
/// is kept per build of the code that draws it, so a changed generator never shows a stale one.</summary>
internal static class TextureCache
{
    /// <summary>Where the pictures are kept; null keeps nothing. <c>$XDG_CACHE_HOME/mina/textures</c>, else <c>~/.cache/mina/textures</c>.</summary>
    public static string? Folder { get; set; } = DefaultFolder();


    private static string? DefaultFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "mina", "textures");
    }

    private static string Prefix(string name, int width, int height) => $"{name}-{width}x{height}-";

    private static string? FileOf(string name, int width, int height) =>
        // Named for the build of the code that draws it: a new one makes every kept picture stale.
        Folder == null || !TextureLibrary.IsKnown(name) ? null : Path.Combine(Folder, Prefix(name, width, height) + TextureLibrary.VersionOf(name) + ".rgba");

    /// <summary>The kept chain of <paramref name="bytes"/> bytes, or null when there is none (or it is not whole).</summary>
    public static byte[]? TryRead(string name, int width, int height, int bytes)
    {
        string? file = FileOf(name, width, height);
        if (file == null) return null;
        try
        {
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (f.Length != bytes) return null;
            var data = new byte[bytes];
            f.ReadExactly(data);
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Keeps a chain for the next run, in place of what earlier builds kept; a cache that
    /// cannot be written only costs the next run the time to make the picture again.</summary>
    public static void Write(string name, int width, int height, byte[] chain)
    {
        string? file = FileOf(name, width, height);
        if (file == null) return;
        string temp = file + "." + Environment.ProcessId + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(temp, chain);
            // Another run may be writing the same picture: whole files replace each other, never half ones.
            File.Move(temp, file, overwrite: true);
            foreach (var old in Directory.EnumerateFiles(Path.GetDirectoryName(file)!, Prefix(name, width, height) + "*.rgba"))
                if (old != file) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
