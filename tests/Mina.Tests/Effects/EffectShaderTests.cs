/*
 * Compares the GLSL sources as text with the effect components, without a GPU. RepositoryRoot
 * finds the checkout, ShaderFolder the effect shaders in it, and Members extends the table in
 * EffectTests that says which uniforms to expect. One test goes from effect to shader and another
 * from shader back to effect, so neither side can have a member the other lacks. The last also
 * reads the shaders one folder up and checks the order of smoothstep edges.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Mina.Tests.Effects;

/// <summary>The shader files against the components: a property pushed as an int but declared
/// as a float in the shader (or misspelled) would silently stay at zero on the GPU.</summary>
public class EffectShaderTests
{
    /// <summary>
    /// Left out of the comparison, so a shader may declare these without a matching entry in the
    /// table.
    /// </summary>
    private static readonly HashSet<string> HostUniforms = new() { "_Time", "_MainTex_TexelSize", "_ScreenSize", "_Pass" };

    /// <summary>
    /// The compiler fills in the path of the calling source file when no argument is given. Each
    /// start is followed upwards until a folder holds Mina.slnx; the output folder is tried second,
    /// for when the source path does not exist on this machine.
    /// </summary>
    internal static string RepositoryRoot([CallerFilePath] string here = "")
    {
        // Builds may put their output anywhere, so look up from this source file first.
        foreach (var start in new[] { Path.GetDirectoryName(here) ?? "", AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Mina.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"repository root (Mina.slnx) not found above {here} or {AppContext.BaseDirectory}");
    }

    internal static string ShaderFolder() => Path.Combine(RepositoryRoot(), "src", "desktop", "shaders", "effects");

    public static TheoryData<Type, string> Members()
    {
        var data = new TheoryData<Type, string>();
        foreach (var row in EffectTests.Members) data.Add((Type)row[0], (string)row[1]);
        // Added here because EffectTests.Members has no row for it; only kind and name are used in
        // this class, not the default.
        data.Add(typeof(PosterizeEffect), "i _Level 4");
        return data;
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void The_shader_declares_exactly_the_effects_properties_with_their_kinds(Type type, string table)
    {
        // BloomEffect is looked up as Bloom.fs.
        string file = Path.Combine(ShaderFolder(), type.Name[..^"Effect".Length] + ".fs");
        Assert.True(File.Exists(file), $"no shader for {type.Name} at {file}");
        string source = File.ReadAllText(file);
        Assert.StartsWith("#version 330", source);

        // Only float and int uniforms whose names start with an underscore are collected, one to a
        // line; samplers and vectors are not compared.
        var declared = Regex.Matches(source, @"^\s*uniform\s+(float|int)\s+(_\w+)\s*;", RegexOptions.Multiline)
            .Select(m => (Kind: m.Groups[1].Value == "int" ? "i" : "f", Name: m.Groups[2].Value))
            .Where(u => !HostUniforms.Contains(u.Name))
            .OrderBy(u => u.Name, StringComparer.Ordinal);
        // Both sides are sorted by name, so the order of declarations in the shader is free, while
        // a missing, extra or differently typed uniform fails.
        var expected = table.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(e => e.Split(' '))
            .Select(p => (Kind: p[0], Name: p[1]))
            .OrderBy(u => u.Name, StringComparer.Ordinal);
        Assert.Equal(expected, declared);
    }

    [Fact]
    public void Every_shader_in_the_folder_belongs_to_an_effect()
    {
        var names = Members().Select(r => ((Type)r[0]).Name[..^"Effect".Length]).ToHashSet();
        foreach (var file in Directory.GetFiles(ShaderFolder(), "*.fs"))
            Assert.Contains(Path.GetFileNameWithoutExtension(file), names);
    }

    public static TheoryData<string> ShaderFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(ShaderFolder(), "*.fs").Order()) data.Add(Path.GetFileName(f));
        // The pattern takes any extension of two letters ending in s, such as .fs and .vs. The
        // leading .. keeps names relative to ShaderFolder, which the test puts in front again.
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(ShaderFolder())!, "*.?s").Order()) data.Add(Path.Combine("..", Path.GetFileName(f)));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShaderFiles))]
    public void Smoothstep_edges_with_written_values_rise(string file)
    {
        // The other order is undefined in GLSL: one driver mirrors it, another gives anything.
        string source = File.ReadAllText(Path.Combine(ShaderFolder(), file));
        const string number = @"-?(?:\d+\.?\d*|\.\d+)";
        // Only calls with two literal edges match; variables and expressions are passed over.
        // Edges 0.2, 0.8 pass, while 0.8, 0.2 and 0.5, 0.5 fail.
        foreach (Match m in Regex.Matches(source, $@"smoothstep\(\s*({number})\s*,\s*({number})\s*,"))
        {
            double a = double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            double b = double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(a < b, $"{file}: {m.Value} has its first edge at or above the second");
        }
    }
}
