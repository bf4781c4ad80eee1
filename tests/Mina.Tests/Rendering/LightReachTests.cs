namespace Mina.Tests.Rendering;

public class LightReachTests
{
    // A unit box at the origin: −0.5 to 0.5 on every axis.
    private static readonly Bounds Unit = new(Vector3.Zero, new Vector3(0.5f));

    [Theory]
    [InlineData(0f, 0f, 0f, 0.1f, true)]        // inside the box
    [InlineData(2f, 0f, 0f, 1.6f, true)]        // the face is 1.5 away
    [InlineData(2f, 0f, 0f, 1.4f, false)]
    [InlineData(0f, -3f, 0.2f, 2.51f, true)]
    // Off the corner: 0.866 from the box's centre to its corner, but the corner itself is
    // 1.21 from this light. A test against the ball around the box would wrongly say yes.
    [InlineData(1.2f, 1.2f, 1.2f, 1.15f, false)]
    [InlineData(1.2f, 1.2f, 1.2f, 1.25f, true)]
    public void A_point_light_reaches_a_box_when_its_range_touches_the_nearest_point(float x, float y, float z, float range, bool reaches)
    {
        Assert.Equal(reaches, LightVolume.Point(new Vector3(x, y, z), range).Reaches(Unit));
    }

    [Theory]
    // A spot 3 units in front of the box, range 5.
    [InlineData(0f, 0f, -1f, 30f, true)]     // facing it
    [InlineData(0f, 0f, 1f, 30f, false)]     // facing away: the box is behind it
    [InlineData(1f, 0f, 0f, 30f, false)]     // facing sideways with a narrow cone
    [InlineData(1f, 0f, 0f, 170f, true)]     // sideways, but wide enough to take the box in
    [InlineData(0.38f, 0f, -1f, 30f, true)]  // turned so the box sits just inside the cone's edge
    [InlineData(0.8f, 0f, -1f, 30f, false)]  // turned further: the box is outside
    public void A_spot_reaches_only_what_its_cone_takes_in(float dx, float dy, float dz, float angle, bool reaches)
    {
        var spot = LightVolume.Spot(new Vector3(0, 0, 3), 5f, new Vector3(dx, dy, dz), angle);
        Assert.Equal(reaches, spot.Reaches(Unit));
    }

    [Fact]
    public void No_light_that_would_brighten_a_point_of_the_box_is_left_out()
    {
        // What the pixel shader does: a point is lit while it is closer than the range and, for a
        // spot, inside the cone. Sample boxes and lights at random and look for a lit point in a box
        // the test turned down.
        var rng = new Random(1234);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Vector3 V(float a, float b) => new(R(a, b), R(a, b), R(a, b));
        int litBoxes = 0, turnedDown = 0;
        for (int trial = 0; trial < 3000; trial++)
        {
            var box = new Bounds(V(-3, 3), V(0.05f, 1.5f));
            var pos = V(-5, 5);
            float range = R(0.5f, 6f);
            bool spot = trial % 2 == 0;
            var dir = Vector3.Normalize(V(-1, 1) + new Vector3(0, 0, 1e-3f));
            float angle = R(5f, 170f);
            var light = spot ? LightVolume.Spot(pos, range, dir, angle) : LightVolume.Point(pos, range);
            float cosHalf = MathF.Cos(angle * 0.5f * MathUtil.Deg2Rad);

            bool anyLit = false;
            for (int s = 0; s < 400 && !anyLit; s++)
            {
                var p = box.Center + box.Extents * V(-1, 1);
                var d = p - pos;
                float dist = d.Length();
                if (dist >= range) continue;
                anyLit = !spot || dist < 1e-5f || Vector3.Dot(d / dist, dir) > cosHalf;
            }
            bool reaches = light.Reaches(box);
            if (anyLit) { litBoxes++; Assert.True(reaches, $"trial {trial}: a lit point in box {box} but the light at {pos} (range {range}, spot {spot}, angle {angle}) was left out"); }
            else if (!reaches) turnedDown++;
        }
        // The sample must have had both kinds in it to show anything.
        Assert.True(litBoxes > 300, $"only {litBoxes} lit boxes");
        Assert.True(turnedDown > 300, $"only {turnedDown} boxes turned down");
    }

    [Fact]
    public void Choosing_keeps_the_lights_order_leaves_far_objects_none_and_stops_when_full()
    {
        var lights = new[]
        {
            LightVolume.Point(new Vector3(0, 0, 2), 3f),                       // reaches
            LightVolume.Point(new Vector3(20, 0, 0), 3f),                      // far away
            LightVolume.Spot(new Vector3(0, 4, 0), 6f, -Vector3.UnitY, 40f),  // shines down on it
            LightVolume.Spot(new Vector3(0, 4, 0), 6f, Vector3.UnitY, 40f),   // shines up, away from it
            LightVolume.Point(new Vector3(-1, 0, 0), 1f),                      // reaches
        };
        Span<byte> chosen = stackalloc byte[16];
        int n = LightReach.Select(lights, Unit, chosen);
        Assert.Equal(new byte[] { 0, 2, 4 }, chosen[..n].ToArray());

        var far = new Bounds(new Vector3(100, 0, 0), Vector3.One);
        Assert.Equal(0, LightReach.Select(lights, far, chosen));

        Span<byte> two = stackalloc byte[2];
        Assert.Equal(2, LightReach.Select(lights, Unit, two));
        Assert.Equal(new byte[] { 0, 2 }, two.ToArray());
    }

    [Fact]
    public void The_queue_hands_each_renderer_its_box_and_each_light_its_volume()
    {
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Camera").Tagged(Camera.MainCameraTag).With<Camera>();
            var m = new Material { Color = Vector4.One };
            w.Object("Near box", new Vector3(0, 0, 4)).With<MeshRenderer>(r => { r.Mesh = Mesh.Cube; r.Material = m; });
            w.Object("Far box", new Vector3(30, 0, 40)).With<MeshRenderer>(r => { r.Mesh = Mesh.Cube; r.Material = m; });
            w.Object("Lamp", new Vector3(1, 0, 4)).With<Light>(l => l.Range = 2f);
            // Over the near box, shining straight down at it.
            w.Object("Spot", new Vector3(0, 3, 4)).Rotated(90, 0, 0).With<Light>(l => { l.Type = LightType.Spot; l.Range = 5f; l.SpotAngle = 30f; });
        });
        var q = new RenderQueue();
        q.Build(host.World, Camera.Main(host.World)!);
        Assert.Equal(q.LightCount, q.LightVolumes.Length);

        var chosen = new byte[16];
        string Lit(string box)
        {
            foreach (var item in q.Opaque)
                if (item.Renderer.Name == box)
                {
                    int n = LightReach.Select(q.LightVolumes, item.Bounds, chosen);
                    var names = new List<string>();
                    for (int k = 0; k < n; k++) names.Add(q.Lights[chosen[k]].Name);
                    names.Sort(StringComparer.Ordinal);
                    return string.Join(",", names);
                }
            return "not drawn";
        }
        Assert.Equal("Lamp,Spot", Lit("Near box"));
        Assert.Equal("", Lit("Far box"));
    }
}
