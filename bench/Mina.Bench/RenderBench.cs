/*
 * Measures what the engine adds to the cost of drawing by timing it against BareLoop, which
 * replays a list of draws fixed in advance. Measure builds and grows the scene, lets BareLoop copy
 * what it needs from it, and then times both in alternating blocks. Once the timing is over,
 * PictureAgainstAllLights draws one view twice, with lights chosen per surface and with all lights
 * on every surface, and counts the pixels that differ. Everything here needs the window that Run
 * opens, and the engine and the bare loop share the same meshes, textures and shader variants.
 */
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
    /// <summary>
    /// The comparison pictures use this size too, and their byte spans are computed from it.
    /// </summary>
    private const int Width = 1280, Height = 720;

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 600;
        if (!DesktopHost.OpenWindow(Width, Height, false, false, out string? error))
        {
            Console.Error.WriteLine($"render bench: {error}");
            Environment.Exit(2);
        }
        // Measure is a method of its own so that its renderer and world are disposed on return,
        // before the shaders are unloaded and the window takes the graphics context with it.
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
        // The bare loop copies matrices, colours and lights here, so the scene has to be complete
        // by now; later changes to the world would reach the engine's picture and not this one.
        var bare = new BareLoop(world, engine);

        int lightsOn = world.Rendering.Lights.Count;
        int boxes = 0;
        // Counts cube meshes in the whole world, not just the crates that Grow adds.
        foreach (var r in world.Rendering.Renderers) if (r is MeshRenderer { Mesh.Kind: PrimitiveKind.Cube }) boxes++;

        // Warm both paths up, then alternate blocks so drift hits both alike.
        var engineMs = new List<double>(frames);
        var bareMs = new List<double>(frames);
        // A null list means the frame times are not kept.
        WindowFrames.Run(world, engine, 60, null);
        bare.Frames(60, null);
        const int block = 100;
        long allocated = 0;
        for (int done = 0; done < frames; done += block)
        {
            // The last block may be shorter: 250 frames run as 100, 100 and 50 in each loop.
            int n = Math.Min(block, frames - done);
            // Only the engine's block lies between the two readings, so what the bare loop
            // allocates is left out. The time lists got their full capacity up front, so storing a
            // time does not show up as engine garbage. The counter covers this thread alone.
            long before = GC.GetAllocatedBytesForCurrentThread();
            WindowFrames.Run(world, engine, n, engineMs);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            bare.Frames(n, bareMs);
        }

        double engineFps = 1000.0 / WindowFrames.Median(engineMs), bareFps = 1000.0 / WindowFrames.Median(bareMs);
        // Runs after the last timed block, because its extra drawing and reading back from the GPU
        // would disturb the frame times.
        var (maxDiff, pixelsDiffering) = PictureAgainstAllLights(world, engine);
        Console.WriteLine($"render_boxes={boxes}");
        Console.WriteLine($"render_lights_total={world.FindComponents<Light>(includeInactive: true).Count}");
        Console.WriteLine($"render_lights_on={lightsOn}");
        Console.WriteLine($"render_drawn_per_frame={engine.Scene.LastDrawn}");
        Console.WriteLine($"render_fps_median={engineFps:F1}");
        Console.WriteLine($"bare_fps_median={bareFps:F1}");
        // Dividing the rates this way gives engine time over bare time: 500 against 400 frames per
        // second is 1.25, an engine frame that takes a quarter longer.
        Console.WriteLine($"render_cost_ratio={bareFps / engineFps:F3}");
        Console.WriteLine($"render_alloc_bytes_per_frame={allocated / (double)engineMs.Count:F1}");
        // The Max avoids a division by zero when nothing was drawn.
        Console.WriteLine($"render_lights_per_draw_mean={engine.Scene.LastLightsShaded / (double)Math.Max(1, engine.Scene.LastDrawn):F2}");
        Console.WriteLine($"render_shader_variants={engine.Scene.Variants}");
        Console.WriteLine($"render_light_slots_per_vertex={engine.Scene.Lit.PerVertexSlots}");
        Console.WriteLine($"render_vs_all_lights_max_channel_diff={maxDiff}");
        Console.WriteLine($"render_vs_all_lights_pixels_differing={pixelsDiffering}");
    }

    /// <summary>The engine's picture against the same frame with every surface lit by all the
    /// queue's lights, read from uniforms in the general variant: what choosing lights per surface
    /// and handing them over per vertex changed. Largest difference of a colour channel (0–255)
    /// and how many pixels differ at all.</summary>
    private static (int maxDiff, int pixels) PictureAgainstAllLights(World world, FrameRenderer engine)
    {
        var cam = Camera.Main(world)!;
        var chosen = Raylib.LoadRenderTexture(Width, Height);
        var all = Raylib.LoadRenderTexture(Width, Height);
        try
        {
            // Both pictures are taken from the same world and camera with no step in between, so
            // nothing has moved from one to the other.
            engine.Scene.Render(world, cam, chosen);
            DrawWithAllLights(world, engine, cam, all);
            var a = Raylib.LoadImageFromTexture(chosen.Texture);
            var b = Raylib.LoadImageFromTexture(all.Texture);
            try
            {
                int maxDiff = 0, pixels = 0;
                // The spans look straight into the images' own memory at four bytes per pixel, so
                // the images may be unloaded only after the loop; the inner finally does that.
                var pa = new ReadOnlySpan<byte>(a.Data, Width * Height * 4);
                var pb = new ReadOnlySpan<byte>(b.Data, Width * Height * 4);
                for (int i = 0; i < pa.Length; i += 4)
                {
                    // Takes the largest difference among red, green and blue; the fourth byte,
                    // alpha, is ignored. (10, 20, 30) against (12, 20, 25) gives 5 and counts as
                    // one differing pixel.
                    int d = Math.Max(Math.Abs(pa[i] - pb[i]), Math.Max(Math.Abs(pa[i + 1] - pb[i + 1]), Math.Abs(pa[i + 2] - pb[i + 2])));
                    if (d > 0) pixels++;
                    maxDiff = Math.Max(maxDiff, d);
                }
                return (maxDiff, pixels);
            }
            finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
        }
        finally { Raylib.UnloadRenderTexture(chosen); Raylib.UnloadRenderTexture(all); }
    }

    /// <summary>
    /// Draws the camera's view into target with one general variant for all lit surfaces and one
    /// for the unlit. It builds its own queue, so it goes through the items in plain queue order,
    /// without the grouping by variant that BareLoop copies from the engine.
    /// </summary>
    private static void DrawWithAllLights(World world, FrameRenderer engine, Camera cam, RenderTexture2D target)
    {
        var queue = new RenderQueue();
        queue.Build(world, cam);
        var lit = engine.Scene.Lit;
        var general = lit.Get(0, 0, LitFeature.UniformLights | LitFeature.Sun | LitFeature.Shiny);
        var unlit = lit.Get(0, 0, LitFeature.Unlit);
        var lights = queue.Lights;
        // The three arrays run in parallel: index i in each belongs to light i of the queue.
        var pr = new Vector4[RenderQueue.MaxLights]; var lc = new Vector4[RenderQueue.MaxLights]; var ld = new Vector4[RenderQueue.MaxLights];
        for (int i = 0; i < lights.Length; i++) SceneRenderer.PackLight(lights[i], out pr[i], out lc[i], out ld[i]);
        var s = world.RenderSettings;
        var sun = queue.Directional;
        // Without a directional light the sun's colour is zero and its direction falls back to
        // straight down, so the shader still gets a usable vector.
        var sc = sun != null ? sun.Color * sun.Intensity : Vector4.Zero;
        var values = new SceneRenderer.FrameValues
        {
            Eye = cam.Node.Position,
            Ambient = new Vector3(s.AmbientColor.X, s.AmbientColor.Y, s.AmbientColor.Z),
            Fog = s.Fog ? new Vector4(s.FogColor.X, s.FogColor.Y, s.FogColor.Z, s.FogDensity) : Vector4.Zero,
            SunColor = new Vector3(sc.X, sc.Y, sc.Z),
            SunDir = sun?.Direction ?? -Vector3.UnitY,
        };
        // The engine has just drawn with the same variant set, so the marks it may have left are
        // cleared before the first Bind of this pass.
        general.Bound = unlit.Bound = false;
        var viewProj = cam.ViewProjection;
        var gpu = engine.Scene.Resources;

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(SceneRenderer.ToColor(cam.ClearColor));
        // Sends out whatever raylib still has batched, so that it is not drawn under the state set
        // next.
        Rlgl.DrawRenderBatchActive();
        SceneRenderer.BeginState();
        uint bound = 0;
        // Opaque items come first and transparent ones after, which lets the loop find the border
        // by index alone.
        var items = queue.Opaque.ToArray().Concat(queue.Transparent.ToArray()).ToArray();
        for (int i = 0; i < items.Length; i++)
        {
            // From the first transparent item on, depth is still tested but no longer written, so
            // one see-through surface does not hide another. With no transparent items the index
            // is never reached and writing stays on.
            if (i == queue.OpaqueCount) Rlgl.DisableDepthMask();
            var r = items[i].Renderer; var m = r.Material!;
            var v = m.IsUnlit ? unlit : general;
            SceneRenderer.Bind(v, values, ref bound);
            // Lit surfaces get all the queue's lights, whatever their distance; unlit ones get
            // none.
            SceneRenderer.SetLights(v, v == unlit ? 0 : lights.Length, pr, lc, ld);
            var model = r.Node.LocalToWorld;
            Matrix4x4.Invert(model, out var inv);
            SceneRenderer.DrawMesh(v, gpu.MeshOf(r.Mesh!), in model, in inv, in viewProj, m.Color, new Vector3(m.Emission.X, m.Emission.Y, m.Emission.Z),
                m.TextureScale, SceneRenderer.SmoothnessOf(m), gpu.TextureOf(m.MainTexture).Id);
        }
        Rlgl.EnableDepthMask();
        SceneRenderer.EndState();
        Raylib.EndTextureMode();
    }

    /// <summary>200 crates over the floor and 36 more lights: 12 lit near the camera, 24 switched off.</summary>
    private static void Grow(World w)
    {
        // Everything below is computed from the loop index with no random numbers, so the scene is
        // the same on every run.
        var root = w.Object("Grown");
        var crate = SceneKit.Lit(ProceduralTextures.WoodPlanks, Vector2.One, new Vector4(0.8f, 0.65f, 0.45f, 1));
        var metal = SceneKit.Lit(ProceduralTextures.RustyMetal, Vector2.One);
        for (int i = 0; i < 200; i++)
        {
            // Ten columns by twenty rows: crate 37 is in column 7, row 3, at x = 2.35 and z =
            // 3.15.
            int col = i % 10, row = i / 10;
            float x = -4.3f + col * 0.95f, z = 1.5f + row * 0.55f;
            // Sizes run from 0.28 to 0.388 in ten steps, and any ten crates in a row have all ten;
            // crate 1 is 0.364. Even the largest has a diagonal just under the row spacing of
            // 0.55, so neighbours do not cut into each other however they are turned. Growing the
            // sizes or tightening the rows would end that.
            float s = 0.28f + (i * 37 % 10) * 0.012f;
            // Half the size as Y rests the crate on height 0. Every third one is metal: 67 metal
            // and 133 wood.
            SceneKit.Box(root, $"Crate {i}", new Vector3(x, s * 0.5f, z), new Vector3(s, s, s), i % 3 == 0 ? metal : crate).Rotated(0, i * 23 % 90, 0);
        }
        var warm = new Vector4(1f, 0.6f, 0.3f, 1);
        // Four columns in X, three heights (0.6, 1.5 and 2.4) and three depths: light 7 is at
        // (3.8, 1.5, 3.4).
        for (int i = 0; i < 12; i++)
            w.Object($"Near Light {i}", new Vector3(-4 + (i % 4) * 2.6f, 0.6f + (i / 4) * 0.9f, 1.2f + (i % 3) * 2.2f))
                .With<Light>(l => { l.Color = warm; l.Intensity = 1.2f; l.Range = 5f; });
        // A 6 × 4 grid at height 2.5. These lights exist in the world but are disabled from the
        // start, so they raise the total without lighting anything.
        for (int i = 0; i < 24; i++)
            w.Object($"Dark Light {i}", new Vector3(-4.5f + (i % 6) * 1.8f, 2.5f, 2 + (i / 6) * 2.8f))
                .With<Light>(l => { l.Color = warm; l.Range = 6f; l.Enabled = false; });
    }

    /// <summary>The same picture with nothing of the engine between the loop and the GPU: draw lists,
    /// matrices, each draw's shader variant and lights are fixed once, from the engine's first frame,
    /// by the engine's own rules, so both loops ask the driver for the same work.</summary>
    private sealed class BareLoop
    {
        /// <summary>
        /// Holds all that one draw call needs, worked out in advance, so the timed loop does no
        /// look-ups and no matrix inversions.
        /// </summary>
        private readonly struct Draw(GpuMesh mesh, uint texture, Matrix4x4 model, Matrix4x4 inverse, Vector4 color, Vector3 emission, Vector2 uv,
            float smooth, LitVariant variant, int lights, Vector4[] posRange, Vector4[] lightColor, Vector4[] lightDir, bool transparent)
        {
            public readonly GpuMesh Mesh = mesh;
            public readonly uint Texture = texture;
            public readonly Matrix4x4 Model = model, Inverse = inverse;
            public readonly Vector4 Color = color;
            public readonly Vector3 Emission = emission;
            public readonly Vector2 Uv = uv;
            public readonly float Smooth = smooth;
            public readonly LitVariant Variant = variant;
            /// <summary>
            /// How many leading entries of the three light arrays are in use; the arrays themselves
            /// have the full MaxLights length.
            /// </summary>
            public readonly int Lights = lights;
            public readonly Vector4[] PosRange = posRange, LightColor = lightColor, LightDir = lightDir;
            public readonly bool Transparent = transparent;
        }

        /// <summary>
        /// Opaque draws first, sorted into groups, then the transparent ones. DrawScene relies on
        /// that border.
        /// </summary>
        private readonly Draw[] _draws;
        private readonly SceneRenderer.FrameValues _values = new();
        private readonly Matrix4x4 _viewProj;
        private readonly Vector4 _clear;
        /// <summary>
        /// Each variant in use, listed once, so that its Bound mark can be cleared at the start of
        /// a frame.
        /// </summary>
        private readonly LitVariant[] _variants;

        public BareLoop(World world, FrameRenderer engine)
        {
            var cam = Camera.Main(world)!;
            var queue = new RenderQueue();
            queue.Build(world, cam);
            _viewProj = cam.ViewProjection;
            var gpu = engine.Scene.Resources;
            var lit = engine.Scene.Lit;
            var lights = queue.Lights;
            // Each light is packed once here; the draws below copy the entries they were given.
            var packed = new (Vector4 p, Vector4 c, Vector4 d)[lights.Length];
            for (int i = 0; i < lights.Length; i++) SceneRenderer.PackLight(lights[i], out packed[i].p, out packed[i].c, out packed[i].d);
            var s = world.RenderSettings;
            var sun = queue.Directional;
            var sunColor = sun != null ? sun.Color * sun.Intensity : Vector4.Zero;
            _values.Eye = cam.Node.Position;
            _values.Ambient = new Vector3(s.AmbientColor.X, s.AmbientColor.Y, s.AmbientColor.Z);
            _values.Fog = s.Fog ? new Vector4(s.FogColor.X, s.FogColor.Y, s.FogColor.Z, s.FogDensity) : Vector4.Zero;
            _values.SunColor = new Vector3(sunColor.X, sunColor.Y, sunColor.Z);
            _values.SunDir = sun?.Direction ?? -Vector3.UnitY;
            // Goes by the resulting colour, so a directional light with zero intensity counts as
            // no sun when variants are picked.
            _values.Sun = _values.SunColor != Vector3.Zero;
            _clear = cam.ClearColor;

            var list = new List<Draw>();
            // Scratch space shared by all items: ChooseLights fills it with indices into the
            // queue's lights, and they are used up before the next item overwrites them.
            var order = new byte[RenderQueue.MaxLights];
            // Runs parallel to list: the same index means the same draw, which the sorting below
            // depends on.
            var distance = new List<float>();
            foreach (var group in new[] { queue.Opaque.ToArray(), queue.Transparent.ToArray() })
                foreach (var item in group)
                {
                    distance.Add(item.Distance);
                    var r = item.Renderer; var m = r.Material!;
                    var model = r.Node.LocalToWorld;
                    Matrix4x4.Invert(model, out var inv);
                    bool unlit = m.IsUnlit;
                    int count = 0, points = 0;
                    // Returns how many lights the surface gets and, through points, how many of
                    // those are point lights; the rest is passed to VariantFor as count - points.
                    // Unlit surfaces skip this and keep zero for both.
                    if (!unlit) count = SceneRenderer.ChooseLights(queue.LightVolumes, in item.Bounds, order, out points);
                    float smooth = SceneRenderer.SmoothnessOf(m);
                    // Every draw needs arrays of its own because Draw keeps the references; shared
                    // ones would leave all draws with the last item's lights.
                    var pr = new Vector4[RenderQueue.MaxLights]; var lc = new Vector4[RenderQueue.MaxLights]; var ld = new Vector4[RenderQueue.MaxLights];
                    // Copies the chosen lights to the front in the order given: with 5 and 1
                    // chosen, slot 0 gets light 5 and slot 1 gets light 1.
                    for (int k = 0; k < count; k++) (pr[k], lc[k], ld[k]) = packed[order[k]];
                    var variant = SceneRenderer.VariantFor(lit, unlit, smooth, points, count - points, _values.Sun);
                    list.Add(new Draw(gpu.MeshOf(r.Mesh!), gpu.TextureOf(m.MainTexture).Id, model, inv, m.Color,
                        new Vector3(m.Emission.X, m.Emission.Y, m.Emission.Z), m.TextureScale, smooth, variant, count, pr, lc, ld, m.Color.W < 0.999f));
                }
            // The engine's order: opaque draws in groups of one variant, each placed by its nearest member.
            int opaque = queue.OpaqueCount;
            // The smallest distance among the opaque draws of each variant: draws at 9 and 4 with
            // one variant and at 6 with another give 4 and 6.
            var groupDistance = new Dictionary<LitVariant, float>();
            for (int i = 0; i < opaque; i++)
                groupDistance[list[i].Variant] = Math.Min(groupDistance.GetValueOrDefault(list[i].Variant, float.MaxValue), distance[i]);
            // Sorts indices and not the draws, so that list and distance still match while they
            // are compared.
            var sorted = Enumerable.Range(0, opaque).ToList();
            // DrawOrder is handed only variants and single distances, so the group distances have
            // to be stored on the variants before the sort starts.
            foreach (var (v, g) in groupDistance) v.GroupDistance = g;
            sorted.Sort((a, b) => SceneRenderer.DrawOrder(list[a].Variant, distance[a], list[b].Variant, distance[b]));
            // Transparent draws are appended in the order the queue gave them, since the result of
            // blending depends on order.
            _draws = sorted.Select(i => list[i]).Concat(list.Skip(opaque)).ToArray();
            _variants = _draws.Select(d => d.Variant).Distinct().ToArray();
        }

        /// <summary>
        /// Draws n frames. The time runs from BeginDrawing to the end of EndDrawing, so the buffer
        /// swap is included; a null list discards the times.
        /// </summary>
        public void Frames(int n, List<double>? ms)
        {
            var sw = new Stopwatch();
            for (int i = 0; i < n; i++)
            {
                sw.Restart();
                Raylib.BeginDrawing();
                DrawScene();
                Raylib.EndDrawing();
                ms?.Add(sw.Elapsed.TotalMilliseconds);
            }
        }

        // Straight into the window and handed over half way, as the engine does at this size.
        private void DrawScene()
        {
            // Done every frame, since a mark left from the last one would make Bind treat the
            // variant as already set up.
            foreach (var v in _variants) v.Bound = false;
            Raylib.ClearBackground(SceneRenderer.ToColor(_clear));
            Rlgl.DrawRenderBatchActive();
            SceneRenderer.BeginState();
            uint bound = 0;
            bool depthWrites = true;
            // With 201 draws the flush comes after the hundredth. A single draw gives 0, which i +
            // 1 never equals, so nothing is flushed early.
            int split = _draws.Length / 2;
            for (int i = 0; i < _draws.Length; i++)
            {
                // A reference, because the struct is large and copying it for every draw would add
                // to the time measured.
                ref readonly var d = ref _draws[i];
                // The flag makes this switch happen once, at the first transparent draw; nothing
                // turns writing back on inside the loop, so no opaque draw may follow.
                if (d.Transparent && depthWrites) { Rlgl.DisableDepthMask(); depthWrites = false; }
                SceneRenderer.Bind(d.Variant, _values, ref bound);
                SceneRenderer.SetLights(d.Variant, d.Lights, d.PosRange, d.LightColor, d.LightDir);
                SceneRenderer.DrawMesh(d.Variant, d.Mesh, in d.Model, in d.Inverse, in _viewProj, d.Color, d.Emission, d.Uv, d.Smooth, d.Texture);
                if (i + 1 == split) GlNative.Flush();
            }
            // Has to be back on before the next frame: OpenGL leaves the depth buffer uncleared
            // while depth writes are off.
            Rlgl.EnableDepthMask();
            SceneRenderer.EndState();
        }
    }
}
