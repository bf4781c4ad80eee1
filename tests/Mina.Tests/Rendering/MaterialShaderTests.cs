/*
 * Checks that a renderer whose material names an unknown shader leaves a warning in the log, while
 * the built-in surface shaders leave none. A helper builds one cube per shader name and another
 * picks the warnings out of the host's log.
 */
namespace Mina.Tests.Rendering;

public class MaterialShaderTests
{
    private static HeadlessHost Boxes(params string[] shaders) => HeadlessHost.Build(w =>
    {
        // The lambda reads the loop variable, so it has to run within the same turn of the loop;
        // later it would index past the end of the array.
        for (int i = 0; i < shaders.Length; i++)
            w.Object($"Box {i}").With<MeshRenderer>(r => { r.Mesh = Mesh.Cube; r.Material = new Material(shaders[i]) { Name = "stone" }; });
    });

    private static List<LogEntry> Warnings(HeadlessHost host) => host.Log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();

    [Fact]
    public void The_surface_shaders_draw_without_a_word()
    {
        using var host = Boxes(Material.LitShader, Material.UnlitShader, Material.LitShader);
        host.Step();
        Assert.Empty(Warnings(host));
        Assert.True(new Material(Material.UnlitShader).IsUnlit);
        Assert.False(new Material().IsUnlit);
    }

    [Fact]
    public void A_misspelt_shader_is_reported_once_for_all_that_use_it()
    {
        using var host = Boxes("lit", "lit", "Litt");
        // Several steps run, so a warning repeated each frame would push the count above two. The
        // two "lit" boxes share one warning, which names the first of them.
        host.Step(3);
        var warnings = Warnings(host);
        Assert.Equal(2, warnings.Count);
        Assert.Contains("'lit'", warnings[0].Text);
        Assert.Contains("'Box 0'", warnings[0].Text);
        Assert.Contains("'Litt'", warnings[1].Text);
    }

    [Fact]
    public void A_material_given_later_is_checked_too()
    {
        MeshRenderer r = null!;
        using var host = HeadlessHost.Build(w => w.Object("Lamp").With(out r, m => { m.Mesh = Mesh.Cube; m.Material = new Material(); }));
        host.Step();
        // No step follows, so setting the property must itself log the warning. The single entry
        // also shows that the default material set earlier passed.
        r.Material = new Material("effects/Vignette");
        var w = Assert.Single(Warnings(host));
        Assert.Contains("'effects/Vignette'", w.Text);
    }
}
