namespace Mina.Scenes.Assets;

/// <summary>The game's generated pictures (<c>new Texture(ProceduralTextures.Rock)</c>): stone, planks,
/// water, leaves, rust and paper. Every picture tiles seamlessly and is the same on every run. They are
/// handed to the engine's texture library as soon as this assembly is loaded.</summary>
public static class ProceduralTextures
{
    public const string Rock = "rock";
    public const string WetRock = "wet-rock";
    public const string WoodPlanks = "wood-planks";
    public const string Water = "water";
    public const string Leaves = "leaves";
    public const string RustyMetal = "rusty-metal";
    public const string Paper = "paper";

    public static IReadOnlyList<string> Names { get; } = [Rock, WetRock, WoodPlanks, Water, Leaves, RustyMetal, Paper];

    // Names are constants, copied into the code that uses them, so a scene can name a picture without
    // touching this class; registering when the assembly loads makes sure the pictures are there first.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TextureLibrary.Register(Rock, RockAt);
        TextureLibrary.Register(WetRock, WetRockAt);
        TextureLibrary.Register(WoodPlanks, PlanksAt);
        TextureLibrary.Register(Water, WaterAt);
        TextureLibrary.Register(Leaves, LeavesAt);
        TextureLibrary.Register(RustyMetal, RustAt);
        TextureLibrary.Register(Paper, PaperAt);
    }

    public static bool IsKnown(string name) => TextureLibrary.IsKnown(name);

    /// <summary>RGBA8 pixels, rows from the top; an unknown name gives a magenta checker.</summary>
    public static byte[] Generate(string name, int width, int height) => TextureLibrary.Generate(name, width, height);

    // ------------------------------------------------------------ the pictures (u, v in [0, 1))

    private static Vector3 RockAt(float u, float v)
    {
        float n = TilingNoise.Fbm(u, v, 4, 5, 11);
        var cell = TilingNoise.Cells(u, v, 6, 12);
        float crack = MathUtil.Clamp01((cell.Y - cell.X) * 16f);
        float grit = TilingNoise.Noise(u, v, 64, 13) * 0.12f;
        float b = 0.26f + n * 0.34f + grit;
        b *= 0.55f + 0.45f * crack;
        return new Vector3(b * 1.02f, b * 0.97f, b * 0.9f);
    }

    private static Vector3 WetRockAt(float u, float v)
    {
        float n = TilingNoise.Fbm(u, v, 4, 5, 21);
        var cell = TilingNoise.Cells(u, v, 5, 22);
        float crack = MathUtil.Clamp01((cell.Y - cell.X) * 7f);
        // Streaks where water runs down the face.
        float streak = MathF.Pow(TilingNoise.Fbm(u, v, 8, 2, 3, 23), 3f) * 0.5f;
        float b = (0.14f + n * 0.22f) * (0.3f + 0.7f * crack) + streak * crack;
        return new Vector3(b * 0.85f, b * 0.95f, b * 1.05f);
    }

    private static Vector3 PlanksAt(float u, float v)
    {
        const int boards = 4;
        float row = v * boards;
        int board = (int)row;
        float across = row - board;
        // Boards are staggered: each row's joint sits somewhere else along u.
        float shift = TilingNoise.Hash(board, 7, 31);
        float along = (u + shift) % 1f;
        float joint = MathF.Min(along, 1f - along) * 2f;
        float grainNoise = TilingNoise.Fbm(along * 1f, across * 0.2f + board * 0.37f, 4, 3, 32 + board);
        float grain = 0.5f + 0.5f * MathF.Sin((across * 9f + grainNoise * 6f) * MathF.PI);
        float tint = 0.8f + 0.4f * TilingNoise.Hash(board, 3, 33);
        float edge = MathUtil.Clamp01(MathF.Min(across, 1f - across) * 28f) * MathUtil.Clamp01(joint * 60f);
        var wood = new Vector3(0.42f, 0.27f, 0.15f) * tint * (0.75f + 0.25f * grain);
        return wood * (0.25f + 0.75f * edge);
    }

    private static Vector3 WaterAt(float u, float v)
    {
        float a = TilingNoise.Fbm(u, v, 4, 4, 41);
        float ripple = 1f - MathF.Abs(TilingNoise.Fbm(u + a * 0.15f, v, 6, 3, 42) * 2f - 1f);
        ripple = MathF.Pow(ripple, 6f);
        var deep = new Vector3(0.03f, 0.12f, 0.14f);
        var light = new Vector3(0.25f, 0.45f, 0.45f);
        return Vector3.Lerp(deep, light, 0.35f * a + 0.65f * ripple);
    }

    private static Vector3 LeavesAt(float u, float v)
    {
        var cell = TilingNoise.Cells(u, v, 10, 51);
        float leaf = MathUtil.Clamp01(1f - cell.X * 3.2f);
        float vein = MathUtil.Clamp01((cell.Y - cell.X) * 10f);
        float tone = TilingNoise.Hash((int)(u * 97), (int)(v * 89), 52);
        float n = TilingNoise.Fbm(u, v, 4, 4, 53);
        var green = Vector3.Lerp(new Vector3(0.08f, 0.2f, 0.05f), new Vector3(0.25f, 0.42f, 0.12f), n * 0.8f + tone * 0.2f);
        var gap = new Vector3(0.03f, 0.05f, 0.02f);
        return Vector3.Lerp(gap, green * (0.6f + 0.4f * vein), MathF.Sqrt(leaf));
    }

    private static Vector3 RustAt(float u, float v)
    {
        float n = TilingNoise.Fbm(u, v, 4, 5, 61);
        float brushed = TilingNoise.Noise(u * 0.25f, v, 128, 62) * 0.08f;
        var metal = new Vector3(0.36f, 0.37f, 0.38f) * (0.8f + 0.4f * n) + new Vector3(brushed);
        float patch = MathUtil.Clamp01((TilingNoise.Fbm(u, v, 3, 5, 63) - 0.45f) * 5f);
        float pit = TilingNoise.Noise(u, v, 48, 64);
        var rust = Vector3.Lerp(new Vector3(0.35f, 0.13f, 0.04f), new Vector3(0.6f, 0.3f, 0.1f), pit);
        return Vector3.Lerp(metal, rust, patch);
    }

    private static Vector3 PaperAt(float u, float v)
    {
        float fibre = TilingNoise.Noise(u, v, 96, 71) * 0.05f + TilingNoise.Fbm(u, v, 4, 4, 72) * 0.08f;
        // Faint ruled lines.
        float line = MathF.Abs((v * 16f) % 1f - 0.5f) < 0.03f ? 0.07f : 0f;
        float stain = MathUtil.Clamp01((TilingNoise.Fbm(u, v, 2, 3, 73) - 0.55f) * 3f) * 0.15f;
        var c = new Vector3(0.86f, 0.82f, 0.7f) - new Vector3(fibre + stain, fibre + stain * 1.2f, fibre + stain * 1.8f);
        return c - new Vector3(line, line, line * 0.3f);
    }
}
