using Mina.Desktop.Rendering;

namespace Mina.Tests.Rendering;

public class PassSurfacesTests
{
    /// <summary>A surface's picture, as a description of how it was made.</summary>
    private sealed class Picture { public string Content = "undefined"; }

    /// <summary>Runs every command twice: on one picture per image, as a plain backend would, and on
    /// shared surfaces; a frame is right when the two give the target the same picture.</summary>
    private sealed class TwoBackends : IPassBackend
    {
        public readonly Dictionary<RenderImage, string> Plain = new();
        /// <summary>Textures the plain backend would have made: one per image written, again after a release.</summary>
        public int PlainMade;
        public readonly List<Picture> Unloaded = new();
        public readonly PassSurfaces<Picture> Shared;
        public int Made;

        public TwoBackends() { Shared = new((_, _) => { Made++; return new Picture(); }, p => Unloaded.Add(p)); }

        public void Copy(RenderImage source, RenderImage target)
        {
            SetPlain(target, PlainOf(source));
            if (!Shared.Share(source, target)) Shared.Write(target).Content = Shared.Read(source).Content;
        }

        public void Draw(RenderImage source, RenderImage target, Material material, int pass)
        {
            SetPlain(target, $"{material.Shader}({PlainOf(source)})");
            string read = Shared.Read(source).Content;
            Shared.Write(target).Content = $"{material.Shader}({read})";
        }

        public void Release(RenderImage image)
        {
            Plain.Remove(image);
            Shared.Release(image);
        }

        public void Render(RenderImage image, string scene)
        {
            SetPlain(image, scene);
            Shared.Write(image).Content = scene;
        }

        private string PlainOf(RenderImage image) => Plain.GetValueOrDefault(image, "undefined");

        private void SetPlain(RenderImage image, string picture)
        {
            if (!Plain.ContainsKey(image)) PlainMade++;
            Plain[image] = picture;
        }
    }

    [Fact]
    public void A_chain_of_effects_switched_on_and_off_gives_the_picture_a_copy_per_image_would()
    {
        var gpu = new TwoBackends();
        SceneObject cam = null!;
        ImageEffect[] effects = null!;
        using var host = HeadlessHost.Build(w =>
        {
            cam = w.Object("Camera");
            // Off effects copy; posterize goes through a half-size image and back; the vignette draws.
            effects =
            [
                new RGBShiftEffect { material = new Material("effects/RGBShift") },
                new PosterizeEffect { material = new Material("effects/Posterize"), on = false },
                new RippleEffect { material = new Material("effects/Ripple") },
                new VignetteEffect { material = new Material("effects/Vignette"), on = true },
                new BadTVEffect { material = new Material("effects/BadTV") },
            ];
            foreach (var e in effects) cam.AddComponent(e);
        });
        var g = host.World.Graphics;
        g.Backend = gpu;
        var source = g.CreateImage(64, 32, "camera");
        var target = g.CreateImage(64, 32, "camera output");

        for (int frame = 0; frame < 64; frame++)
        {
            // Each frame switches a different set of effects on: all off, all on, and the mixes between.
            for (int i = 0; i < effects.Length; i++) effects[i].on = ((frame * 7 + 3) >> i & 1) == 1;
            host.Step();
            gpu.Render(source, $"scene {frame}");
            g.RunCameraPass(cam, source, target);
            Assert.Equal(gpu.Plain[target], gpu.Shared.Read(target).Content);
            // The picture of the frame stays in the camera's image too, as the window may read it.
            Assert.Equal($"scene {frame}", gpu.Shared.Read(source).Content);
        }
        // Surfaces are kept and handed round: never more made than a texture per image would make.
        Assert.InRange(gpu.Made, 1, gpu.PlainMade);
    }

    [Fact]
    public void A_copy_keeps_its_picture_when_the_source_is_drawn_over()
    {
        var gpu = new TwoBackends();
        using var host = HeadlessHost.Build(_ => { });
        var g = host.World.Graphics;
        var a = g.CreateImage(16, 16, "a");
        var b = g.CreateImage(16, 16, "b");
        gpu.Render(a, "first");
        gpu.Copy(a, b);
        Assert.Same(gpu.Shared.Read(a), gpu.Shared.Read(b));
        gpu.Render(a, "second");
        Assert.Equal("first", gpu.Shared.Read(b).Content);
        Assert.Equal("second", gpu.Shared.Read(a).Content);
        Assert.Equal(2, gpu.Made);
    }

    [Fact]
    public void A_copy_to_another_size_is_drawn()
    {
        var gpu = new TwoBackends();
        using var host = HeadlessHost.Build(_ => { });
        var g = host.World.Graphics;
        var big = g.CreateImage(32, 16, "big");
        var small = g.CreateImage(16, 8, "small");
        gpu.Render(big, "scene");
        Assert.False(gpu.Shared.Share(big, small));
        gpu.Copy(big, small);
        Assert.NotSame(gpu.Shared.Read(big), gpu.Shared.Read(small));
        Assert.Equal("scene", gpu.Shared.Read(small).Content);
    }

    [Fact]
    public void A_released_image_frees_its_surface_only_when_no_other_image_shares_it()
    {
        var gpu = new TwoBackends();
        using var host = HeadlessHost.Build(_ => { });
        var g = host.World.Graphics;
        var a = g.CreateImage(16, 16, "a");
        var b = g.CreateImage(16, 16, "b");
        gpu.Render(a, "scene");
        gpu.Copy(a, b);
        var shared = gpu.Shared.Read(a);
        gpu.Release(a);
        Assert.Empty(gpu.Unloaded);
        Assert.Equal("scene", gpu.Shared.Read(b).Content);
        gpu.Release(b);
        Assert.Equal([shared], gpu.Unloaded);
        Assert.Equal(0, gpu.Shared.Count);
    }
}
