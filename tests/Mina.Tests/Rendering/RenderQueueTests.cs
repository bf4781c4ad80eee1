/*
 * Checks how the render queue turns a world and a camera into sorted draw lists and a limited set
 * of lights. `Room` builds a world with a camera at the origin, each test adds boxes or lamps, and
 * `Build` fills a new queue to inspect. The tests cover order, culling, light choice, switched-off
 * or destroyed objects, and freedom from allocation. The last test uses no queue and checks that
 * render settings reset between scenes.
 */
namespace Mina.Tests.Rendering;

public class RenderQueueTests
{
    private static readonly Material Opaque = new() { Color = Vector4.One };
    /// <summary>
    /// Alpha 0.5 is what sends this material to the see-through list.
    /// </summary>
    private static readonly Material Glass = new() { Color = new Vector4(1, 1, 1, 0.5f) };

    private static HeadlessHost Room(Action<World> more)
    {
        return HeadlessHost.Build(w =>
        {
            // The camera sits at the origin looking down +z.
            w.Object("Camera").Tagged(Camera.MainCameraTag).With<Camera>(c => c.Far = 100f);
            more(w);
        });
    }

    /// <summary>
    /// A new queue each time means a result cannot carry over from an earlier build. The room's
    /// tagged camera must still be switched on, or there would be none to pass.
    /// </summary>
    private static RenderQueue Build(HeadlessHost host)
    {
        var q = new RenderQueue();
        q.Build(host.World, Camera.Main(host.World)!);
        return q;
    }

    private static SceneObject Lamp(World w, string name, Vector3 at, float range = 5f, LightType type = LightType.Point) =>
        w.Object(name, at).With<Light>(l => { l.Type = type; l.Range = range; });

    [Fact]
    public void Of_many_lights_the_nearest_switched_on_ones_are_taken_nearest_first()
    {
        using var host = Room(w =>
        {
            for (int i = 0; i < 40; i++) Lamp(w, $"L{i}", new Vector3(0, 0, 2 + i));
        });
        // Switch off the four nearest: the next sixteen take their places.
        for (int i = 0; i < 4; i++) host.World.Find($"L{i}")!.GetComponent<Light>()!.Enabled = false;
        var q = Build(host);
        Assert.Equal(RenderQueue.MaxLights, q.LightCount);
        // L4 to L19 in distance order. The 16 matches `MaxLights`, so a change to that limit needs
        // one here too.
        Assert.Equal(Enumerable.Range(4, 16).Select(i => $"L{i}"), q.Lights.ToArray().Select(l => l.Name));
    }

    [Fact]
    public void Lights_that_reach_nothing_in_view_and_dark_lights_are_left_out()
    {
        using var host = Room(w =>
        {
            // At z -20 with range 5 its light ends at -15, still behind the camera. The next lamp,
            // at -2, reaches to +3 and so lights something in view.
            Lamp(w, "Behind, far", new Vector3(0, 0, -20), range: 5f);
            Lamp(w, "Behind, reaching in", new Vector3(0, 0, -2), range: 5f);
            w.Object("Dark", new Vector3(0, 0, 5)).With<Light>(l => l.Intensity = 0f);
            Lamp(w, "Inactive", new Vector3(0, 0, 4)).SetActive(false);
            w.Object("Sun weak").With<Light>(l => { l.Type = LightType.Directional; l.Intensity = 0.2f; });
            w.Object("Sun strong").With<Light>(l => { l.Type = LightType.Directional; l.Intensity = 0.8f; });
        });
        var q = Build(host);
        Assert.Equal(new[] { "Behind, reaching in" }, q.Lights.ToArray().Select(l => l.Name));
        // Directional lights stay out of the list above; a single one is kept, and the stronger
        // (0.8 against 0.2) wins though it was added second.
        Assert.Equal("Sun strong", q.Directional?.Name);
    }

    [Fact]
    public void Opaque_draws_front_to_back_then_see_through_back_to_front_and_the_unseen_are_culled()
    {
        using var host = Room(w =>
        {
            void Box(string name, float z, Material m) => w.Object(name, new Vector3(0, 0, z)).With<MeshRenderer>(r => { r.Mesh = Mesh.Cube; r.Material = m; });
            Box("Far", 20, Opaque); Box("Near", 3, Opaque); Box("Mid", 10, Opaque);
            Box("Glass near", 4, Glass); Box("Glass far", 15, Glass);
            Box("Behind", -10, Opaque);
            Box("Beyond far plane", 150, Opaque);
            w.Object("Hidden", new Vector3(0, 0, 5)).With<MeshRenderer>(r => { r.Mesh = Mesh.Cube; r.Material = Opaque; r.Enabled = false; });
            w.Object("No mesh", new Vector3(0, 0, 6)).With<MeshRenderer>(r => r.Material = Opaque);
        });
        var q = Build(host);
        // Near opaque boxes go first so that they can hide what lies behind them; see-through ones
        // go far to near so that they blend over what is already drawn.
        Assert.Equal(new[] { "Near", "Mid", "Far" }, q.Opaque.ToArray().Select(i => i.Renderer.Name));
        Assert.Equal(new[] { "Glass far", "Glass near" }, q.Transparent.ToArray().Select(i => i.Renderer.Name));
        // Counts the box behind the camera and the one at 150, past the far plane of 100. The
        // disabled renderer and the one without a mesh are skipped without being counted.
        Assert.Equal(2, q.Culled);
    }

    [Fact]
    public void A_renderer_switched_back_on_or_destroyed_is_seen_or_dropped()
    {
        MeshRenderer r = null!;
        using var host = Room(w => w.Object("Box", new Vector3(0, 0, 5)).With(out r, x => { x.Mesh = Mesh.Cube; x.Material = Opaque; }));
        r.Enabled = false;
        Assert.Equal(0, Build(host).OpaqueCount);
        r.Enabled = true;
        Assert.Equal(1, Build(host).OpaqueCount);
        host.World.Destroy(r.Object);
        // The check waits for a step after `Destroy`; then the renderer must be gone from the
        // world's own list as well as from the queue.
        host.Step();
        Assert.Equal(0, Build(host).OpaqueCount);
        Assert.Empty(host.World.Rendering.Renderers);
    }

    [Fact]
    public void Building_the_queue_every_frame_allocates_nothing()
    {
        using var host = Room(w =>
        {
            for (int i = 0; i < 200; i++)
                w.Object($"B{i}", new Vector3(i % 20 - 10, 0, 2 + i / 20f)).With<MeshRenderer>(r => { r.Mesh = Mesh.Cube; r.Material = i % 10 == 0 ? Glass : Opaque; });
            for (int i = 0; i < 40; i++) Lamp(w, $"L{i}", new Vector3(i - 20, 2, 5 + i % 7));
        });
        // One queue is reused, as a game loop would do, so its storage can be kept from frame to
        // frame.
        var q = new RenderQueue();
        var cam = Camera.Main(host.World)!;
        // These builds take the first-time costs, such as growing buffers, so that the measured
        // hundred show only the steady state.
        for (int i = 0; i < 5; i++) q.Build(host.World, cam);
        Assert.Equal(0, SteadyAllocation.Bytes(() => { for (int i = 0; i < 100; i++) q.Build(host.World, cam); }));
    }

    [Fact]
    public void Render_settings_return_to_their_defaults_when_a_scene_unloads()
    {
        // Builds the host directly because this test needs two scenes to move between, where
        // `Room` gives just one.
        var host = new HeadlessHost(new[]
        {
            new SceneDefinition("Foggy", w => { w.RenderSettings.Fog = true; w.RenderSettings.FogDensity = 0.2f; w.RenderSettings.AmbientColor = Vector4.Zero; }),
            new SceneDefinition("Plain", w => { }),
        });
        using var _ = host;
        host.World.Start("Foggy");
        Assert.True(host.World.RenderSettings.Fog);
        // The step lets the scene change take place. "Plain" sets nothing itself, so the values
        // read afterwards can only be the defaults.
        host.World.Scenes.LoadScene("Plain");
        host.Step();
        Assert.False(host.World.RenderSettings.Fog);
        Assert.Equal(RenderSettings.DefaultAmbient, host.World.RenderSettings.AmbientColor);
    }
}
