using System.Diagnostics;
using Mina.Desktop;
using Mina.Desktop.Rendering;
using Mina.Scenes;
using Mina.Scenes.Assets;
using Raylib_cs;

namespace Mina.Bench;

/// <summary>Frames per second of the cellar grown to 200 boxes and 40 lights (16 near the camera and on)
/// at 1280×720, unthrottled: through the whole engine, and drawn by a bare loop with the same shader,
/// meshes, textures and lights but no world, scene graph or render queue.</summary>
public static unsafe class RenderBench
{
    private const int Width = 1280, Height = 720;

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 600;
        if (!DesktopHost.OpenWindow(Width, Height, false, false, out string? error))
        {
            Console.Error.WriteLine($"render bench: {error}");
            Environment.Exit(2);
        }
        try { Measure(frames); }
        finally { ShaderCache.UnloadAll(); Raylib.CloseWindow(); }
    }

    private static void Measure(int frames)
    {
        Raylib.SetTargetFPS(0);
        using var world = new World(new WorldOptions { Offline = false });
        world.Display.HostResized(Width, Height);
        world.Display.TargetFrameRate = 0;
        world.BuildScene("Gallery grown", w => { GalleryScene.Build(w); Grow(w); });
        using var engine = new FrameRenderer(world, DesktopHost.ShaderFolder);
        using var bare = new BareLoop(world, engine);

        int lightsOn = world.Rendering.Lights.Count;
        int boxes = 0;
        foreach (var r in world.Rendering.Renderers) if (r is MeshRenderer { Mesh.Kind: PrimitiveKind.Cube }) boxes++;

        // Warm both paths up, then alternate blocks so drift hits both alike.
        var engineMs = new List<double>(frames);
        var bareMs = new List<double>(frames);
        EngineFrames(world, engine, 60, null);
        bare.Frames(60, null);
        const int block = 100;
        long allocated = 0;
        for (int done = 0; done < frames; done += block)
        {
            int n = Math.Min(block, frames - done);
            long before = GC.GetAllocatedBytesForCurrentThread();
            EngineFrames(world, engine, n, engineMs);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            bare.Frames(n, bareMs);
        }

        double engineFps = 1000.0 / Median(engineMs), bareFps = 1000.0 / Median(bareMs);
        Console.WriteLine($"render_boxes={boxes}");
        Console.WriteLine($"render_lights_total=40");
        Console.WriteLine($"render_lights_on={lightsOn}");
        Console.WriteLine($"render_drawn_per_frame={engine.Scene.LastDrawn}");
        Console.WriteLine($"render_fps_median={engineFps:F1}");
        Console.WriteLine($"bare_fps_median={bareFps:F1}");
        Console.WriteLine($"render_cost_ratio={bareFps / engineFps:F3}");
        Console.WriteLine($"render_alloc_bytes_per_frame={allocated / (double)engineMs.Count:F1}");
    }

    private static void EngineFrames(World world, FrameRenderer engine, int n, List<double>? ms)
    {
        var sw = new Stopwatch();
        for (int i = 0; i < n; i++)
        {
            sw.Restart();
            world.Tick(1f / 60f);
            Raylib.BeginDrawing();
            engine.DrawWorld();
            Raylib.EndDrawing();
            ms?.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    private static double Median(List<double> v)
    {
        var a = v.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }

    /// <summary>200 crates over the floor and 36 more lights: 12 lit near the camera, 24 switched off.</summary>
    private static void Grow(World w)
    {
        var root = w.Object("Grown");
        var crate = SceneKit.Lit(ProceduralTextures.WoodPlanks, Vector2.One, new Vector4(0.8f, 0.65f, 0.45f, 1));
        var metal = SceneKit.Lit(ProceduralTextures.RustyMetal, Vector2.One);
        for (int i = 0; i < 200; i++)
        {
            int col = i % 10, row = i / 10;
            float x = -4.3f + col * 0.95f, z = 1.5f + row * 0.55f;
            float s = 0.28f + (i * 37 % 10) * 0.012f;
            SceneKit.Box(root, $"Crate {i}", new Vector3(x, s * 0.5f, z), new Vector3(s, s, s), i % 3 == 0 ? metal : crate).Rotated(0, i * 23 % 90, 0);
        }
        var warm = new Vector4(1f, 0.6f, 0.3f, 1);
        for (int i = 0; i < 12; i++)
            w.Object($"Near Light {i}", new Vector3(-4 + (i % 4) * 2.6f, 0.6f + (i / 4) * 0.9f, 1.2f + (i % 3) * 2.2f))
                .With<Light>(l => { l.Color = warm; l.Intensity = 1.2f; l.Range = 5f; });
        for (int i = 0; i < 24; i++)
            w.Object($"Dark Light {i}", new Vector3(-4.5f + (i % 6) * 1.8f, 2.5f, 2 + (i / 6) * 2.8f))
                .With<Light>(l => { l.Color = warm; l.Range = 6f; l.Enabled = false; });
    }

    /// <summary>The same picture with nothing of the engine between the loop and the GPU: draw lists,
    /// matrices and light uniforms are fixed once, from the engine's first frame.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly struct Draw(GpuMesh mesh, uint texture, Matrix4x4 mvp, Matrix4x4 model, Matrix4x4 normal, Vector4 color, Vector3 emission, Vector2 uv, float smooth, int unlit, bool transparent)
        {
            public readonly GpuMesh Mesh = mesh;
            public readonly uint Texture = texture;
            public readonly Matrix4x4 Mvp = mvp, Model = model, Normal = normal;
            public readonly Vector4 Color = color;
            public readonly Vector3 Emission = emission;
            public readonly Vector2 Uv = uv;
            public readonly float Smooth = smooth;
            public readonly int Unlit = unlit;
            public readonly bool Transparent = transparent;
        }

        private readonly Draw[] _draws;
        private readonly Shader _shader;
        private readonly RenderTexture2D _target;
        private readonly int[] _loc;
        private readonly Vector4[] _posRange, _color, _dir;
        private readonly int _lightCount;
        private readonly Vector3 _eye, _ambient;
        private readonly Vector4 _fog, _clear;

        public BareLoop(World world, FrameRenderer engine)
        {
            string vs = File.ReadAllText(Path.Combine(DesktopHost.ShaderFolder, "lit.vs"));
            string fs = File.ReadAllText(Path.Combine(DesktopHost.ShaderFolder, "lit.fs"));
            _shader = Raylib.LoadShaderFromMemory(vs, fs);
            string[] names = ["mvp", "matModel", "matNormal", "uvScale", "texture0", "colDiffuse", "emission", "smoothness", "unlit",
                "viewPos", "ambient", "lightCount", "lightPosRange", "lightColor", "lightDir", "sunDir", "sunColor", "fog"];
            _loc = names.Select(n => Raylib.GetShaderLocation(_shader, n)).ToArray();
            _target = Raylib.LoadRenderTexture(Width, Height);

            var cam = Camera.Main(world)!;
            var queue = new RenderQueue();
            queue.Build(world, cam);
            var vp = cam.ViewProjection;
            var gpu = engine.Scene.Resources;
            var smoothId = ShaderProperty.ToId("_Smoothness");
            var list = new List<Draw>();
            foreach (var group in new[] { queue.Opaque.ToArray(), queue.Transparent.ToArray() })
                foreach (var item in group)
                {
                    var r = item.Renderer; var m = r.Material!;
                    var model = r.Node.LocalToWorld;
                    Matrix4x4.Invert(model, out var inv);
                    list.Add(new Draw(gpu.MeshOf(r.Mesh!), gpu.TextureOf(m.MainTexture).Id, Matrix4x4.Transpose(model * vp), Matrix4x4.Transpose(model), inv,
                        m.Color, new Vector3(m.Emission.X, m.Emission.Y, m.Emission.Z), m.TextureScale, m.GetFloat(smoothId), m.Shader == SceneRenderer.UnlitShader ? 1 : 0, m.Color.W < 0.999f));
                }
            _draws = list.ToArray();

            var lights = queue.Lights;
            _lightCount = lights.Length;
            _posRange = new Vector4[RenderQueue.MaxLights]; _color = new Vector4[RenderQueue.MaxLights]; _dir = new Vector4[RenderQueue.MaxLights];
            for (int i = 0; i < lights.Length; i++)
            {
                var l = lights[i]; var c = l.Color * l.Intensity;
                _posRange[i] = new Vector4(l.Node.Position, 1f / (l.Range * l.Range));
                float half = l.SpotAngle * 0.5f * MathUtil.Deg2Rad;
                _color[i] = new Vector4(c.X, c.Y, c.Z, l.Type == LightType.Spot ? MathF.Cos(half) : -2f);
                _dir[i] = l.Type == LightType.Spot ? new Vector4(l.Direction, MathF.Cos(half * 0.8f)) : Vector4.Zero;
            }
            _eye = cam.Node.Position;
            var s = world.RenderSettings;
            _ambient = new Vector3(s.AmbientColor.X, s.AmbientColor.Y, s.AmbientColor.Z);
            _fog = s.Fog ? new Vector4(s.FogColor.X, s.FogColor.Y, s.FogColor.Z, s.FogDensity) : Vector4.Zero;
            _clear = cam.ClearColor;
        }

        public void Frames(int n, List<double>? ms)
        {
            var sw = new Stopwatch();
            for (int i = 0; i < n; i++)
            {
                sw.Restart();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                DrawScene();
                FrameRenderer.BlitToWindow(_target.Texture, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                Raylib.EndDrawing();
                ms?.Add(sw.Elapsed.TotalMilliseconds);
            }
        }

        private void DrawScene()
        {
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(SceneRenderer.ToColor(_clear));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            Rlgl.EnableShader(_shader.Id);
            var eye = _eye; var amb = _ambient; var fog = _fog; int count = _lightCount, zero = 0;
            Rlgl.SetUniform(_loc[9], &eye, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(_loc[10], &amb, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(_loc[17], &fog, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(_loc[11], &count, (int)ShaderUniformDataType.Int, 1);
            fixed (Vector4* a = _posRange) Rlgl.SetUniform(_loc[12], a, (int)ShaderUniformDataType.Vec4, count);
            fixed (Vector4* a = _color) Rlgl.SetUniform(_loc[13], a, (int)ShaderUniformDataType.Vec4, count);
            fixed (Vector4* a = _dir) Rlgl.SetUniform(_loc[14], a, (int)ShaderUniformDataType.Vec4, count);
            var down = -Vector3.UnitY; var black = Vector3.Zero;
            Rlgl.SetUniform(_loc[15], &down, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(_loc[16], &black, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(_loc[4], &zero, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
            bool depthWrites = true;
            for (int i = 0; i < _draws.Length; i++)
            {
                ref readonly var d = ref _draws[i];
                if (d.Transparent && depthWrites) { Rlgl.DisableDepthMask(); depthWrites = false; }
                Rlgl.SetUniformMatrix(_loc[0], d.Mvp);
                Rlgl.SetUniformMatrix(_loc[1], d.Model);
                Rlgl.SetUniformMatrix(_loc[2], d.Normal);
                var c = d.Color; var e = d.Emission; var uv = d.Uv; float sm = d.Smooth; int unlit = d.Unlit;
                Rlgl.SetUniform(_loc[5], &c, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(_loc[6], &e, (int)ShaderUniformDataType.Vec3, 1);
                Rlgl.SetUniform(_loc[3], &uv, (int)ShaderUniformDataType.Vec2, 1);
                Rlgl.SetUniform(_loc[7], &sm, (int)ShaderUniformDataType.Float, 1);
                Rlgl.SetUniform(_loc[8], &unlit, (int)ShaderUniformDataType.Int, 1);
                Rlgl.EnableTexture(d.Texture);
                Rlgl.EnableVertexArray(d.Mesh.Mesh.VaoId);
                if (d.Mesh.Indexed) Rlgl.DrawVertexArrayElements(0, d.Mesh.DrawCount, null);
                else Rlgl.DrawVertexArray(0, d.Mesh.DrawCount);
            }
            Rlgl.EnableDepthMask();
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Raylib.EndTextureMode();
        }

        public void Dispose()
        {
            Raylib.UnloadRenderTexture(_target);
            Raylib.UnloadShader(_shader);
        }
    }
}
