using System.Numerics;
using Raylib_cs;
using Material = Mina.Platform.Rendering.Material;

namespace Mina.Desktop.Rendering;

/// <summary>Runs the full-screen pass on the GPU. Each image is backed by a render texture made on
/// first use, and shared by a copy of the same size (see <see cref="PassSurfaces{T}"/>); draws go
/// through the material's shader (see <see cref="ShaderCache"/>).</summary>
public sealed class GpuPassBackend : IPassBackend, IDisposable
{
    private readonly World _world;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly PassSurfaces<RenderTexture2D> _surfaces = new(Make, Raylib.UnloadRenderTexture);

    public GpuPassBackend(World world) { _world = world; }

    private static RenderTexture2D Make(int width, int height)
    {
        var rt = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return rt;
    }

    /// <summary>The render texture to read an image from.</summary>
    public RenderTexture2D TextureOf(RenderImage image)
    {
        if (ReferenceEquals(image, Window) && _reported.Add("window"))
            _world.Log.Error($"A full-screen pass reads '{image.Name}', which is drawn straight into the window; it reads an empty picture");
        return _surfaces.Read(image);
    }

    /// <summary>The render texture to draw a whole new picture of the image into.</summary>
    public RenderTexture2D TargetOf(RenderImage image) => _surfaces.Write(image);

    /// <summary>Render textures in existence.</summary>
    internal int Surfaces => _surfaces.Count;

    /// <summary>Lets go of an image's texture (a camera image replaced after a resize).</summary>
    public void Release(RenderImage image) => _surfaces.Release(image);

    /// <summary>The image whose pictures go straight into the window, stretched over it, instead of
    /// into a texture that is then stretched over the window: the last effect of the camera's chain
    /// draws the window itself, and a full-screen copy fewer is made. It cannot be read back.</summary>
    public RenderImage? Window { get; set; }

    public void Copy(RenderImage source, RenderImage target)
    {
        if (ReferenceEquals(target, Window))
        {
            FrameRenderer.BlitToWindow(TextureOf(source).Texture, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            return;
        }
        if (_surfaces.Share(source, target)) return;
        var src = TextureOf(source);
        var dst = TargetOf(target);
        Raylib.BeginTextureMode(dst);
        FrameRenderer.BlitToWindow(src.Texture, target.Width, target.Height);
        Raylib.EndTextureMode();
    }

    public void Draw(RenderImage source, RenderImage target, Material material, int pass)
    {
        var entry = ShaderCache.Get(material.Shader);
        if (!entry.Ok)
        {
            if (_reported.Add(material.Shader))
                _world.Log.Error($"{entry.Error}; draws through '{material.Shader}' copy the picture instead");
            Copy(source, target);
            return;
        }
        var src = TextureOf(source);
        bool window = ReferenceEquals(target, Window);
        if (!window) Raylib.BeginTextureMode(TargetOf(target));
        Raylib.BeginShaderMode(entry.Shader);
        // The effect sees the image's own size even when it draws the window.
        SetHostUniforms(entry, source, target, pass);
        SetMaterialUniforms(entry, material);
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.Custom);
        if (window) Blit(src.Texture, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        else Blit(src.Texture, target.Width, target.Height);
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        if (!window) Raylib.EndTextureMode();
    }

    private void SetHostUniforms(ShaderCache.Entry e, RenderImage source, RenderImage target, int pass)
    {
        var s = e.Shader;
        // A location below zero means the shader does not use that uniform, so it is skipped.
        if (e.TimeLoc >= 0) Raylib.SetShaderValue(s, e.TimeLoc, (float)_world.Time.Time, ShaderUniformDataType.Float);
        // For a 320×200 source this is (0.003125, 0.005, 320, 200): the size of one texel, then
        // the size in texels.
        if (e.TexelLoc >= 0) Raylib.SetShaderValue(s, e.TexelLoc, new Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height), ShaderUniformDataType.Vec4);
        if (e.ScreenLoc >= 0) Raylib.SetShaderValue(s, e.ScreenLoc, new Vector2(target.Width, target.Height), ShaderUniformDataType.Vec2);
        if (e.PassLoc >= 0) Raylib.SetShaderValue(s, e.PassLoc, pass, ShaderUniformDataType.Int);
    }

    private static void SetMaterialUniforms(ShaderCache.Entry e, Material m)
    {
        var s = e.Shader;
        // The concrete dictionaries enumerate without allocating.
        if (m.Floats is Dictionary<int, float> floats)
            foreach (var (id, v) in floats) { int loc = ShaderCache.PropertyLocation(e, id); if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }
        else
            foreach (var (id, v) in m.Floats) { int loc = ShaderCache.PropertyLocation(e, id); if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }
        if (m.Ints is Dictionary<int, int> ints)
            foreach (var (id, v) in ints) { int loc = ShaderCache.PropertyLocation(e, id); if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int); }
        else
            foreach (var (id, v) in m.Ints) { int loc = ShaderCache.PropertyLocation(e, id); if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int); }
        if (m.Colors is Dictionary<int, Vector4> colors)
            foreach (var (id, v) in colors) { int loc = ShaderCache.PropertyLocation(e, id); if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4); }
        else
            foreach (var (id, v) in m.Colors) { int loc = ShaderCache.PropertyLocation(e, id); if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4); }
    }

    /// <summary>Stretches a render texture over the whole current target. Render textures are stored
    /// bottom-up, hence the negative source height.</summary>
    internal static void Blit(Texture2D texture, int width, int height)
    {
        Raylib.DrawTexturePro(texture,
            new Rectangle(0, 0, texture.Width, -texture.Height),
            new Rectangle(0, 0, width, height),
            Vector2.Zero, 0f, Color.White);
    }

    public void Dispose() => _surfaces.Clear();
}
