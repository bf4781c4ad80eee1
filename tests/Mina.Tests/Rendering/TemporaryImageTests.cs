/*
 * Checks how the graphics layer pools temporary images: how many it keeps, when it hands the same
 * ones out again and when it lets them go. Each test gets a headless world from Host, with
 * CountingBackend put in as its pass backend, then alternates host steps with DrawFrame calls. The
 * steps let idle frames pass, while DrawFrame takes, draws and returns two images. The tests then
 * compare the pool's own counters with the images the backend has seen and not yet been told to
 * release.
 */
namespace Mina.Tests.Rendering;

public class TemporaryImageTests
{
    /// <summary>Stands in for the GPU: counts the images it backs, as the desktop backend makes a texture per image.</summary>
    private sealed class CountingBackend : IPassBackend
    {
        /// <summary>
        /// Filled only by Copy and Draw, so an image that was taken but never drawn or copied does
        /// not show up here.
        /// </summary>
        public readonly HashSet<RenderImage> Live = new();
        public int Released;
        public void Copy(RenderImage source, RenderImage target) { Live.Add(source); Live.Add(target); }
        public void Draw(RenderImage source, RenderImage target, Material material, int pass) { Live.Add(source); Live.Add(target); }
        /// <summary>
        /// Counts an image only if it was live, so releasing one twice, or one never drawn, leaves
        /// the number alone.
        /// </summary>
        public void Release(RenderImage image) { if (Live.Remove(image)) Released++; }
    }

    /// <summary>A frame of a two-effect chain as the host draws it after the world's frame.</summary>
    private static void DrawFrame(World w, int width, int height, Material m)
    {
        var a = w.Graphics.GetTemporary(width, height);
        // Taken while the first image is still held, so a frame needs two images at once. At
        // 1280×720 this one is 640×360.
        var b = w.Graphics.GetTemporary(width / 2, height / 2);
        w.Graphics.Draw(a, b, m, 0);
        w.Graphics.Draw(b, a, m, 0);
        w.Graphics.ReleaseTemporary(b);
        w.Graphics.ReleaseTemporary(a);
    }

    private static (HeadlessHost host, CountingBackend gpu) Host()
    {
        var host = HeadlessHost.Build(_ => { });
        var gpu = new CountingBackend();
        host.World.Graphics.Backend = gpu;
        host.World.Graphics.Recording = false;
        return (host, gpu);
    }

    [Fact]
    public void Resizing_the_window_for_a_minute_keeps_only_the_current_sizes()
    {
        var (host, gpu) = Host();
        using var _ = host;
        var m = new Material("effects/Vignette");
        int most = 0;
        for (int frame = 0; frame < 3600; frame++)
        {
            host.Step();
            // A drag that changes the size every frame, back and forth.
            int width = 800 + (frame * 7) % 480, height = 450 + (frame * 3) % 270;
            // The width runs from 800 to 1279 and the height from 450 to 717: frame 0 is 800×450,
            // frame 1 is 807×453. The pair repeats only after 1440 frames, so no frame can reuse
            // the images of the one before it.
            DrawFrame(host.World, width, height, m);
            // Sampled after the frame has returned both images, so idle ones that the pool still
            // keeps are counted too.
            most = Math.Max(most, gpu.Live.Count);
        }
        // A frame uses two images, so four leaves room for the current pair and one earlier pair.
        Assert.True(most <= 4, $"up to {most} images were kept at once");
        Assert.True(host.World.Graphics.TemporaryCount <= 4);
        // 3600 frames at two new images each come to 7200, so a pool that keeps up passes this
        // mark easily.
        Assert.True(gpu.Released > 3600, $"only {gpu.Released} images were let go");
    }

    [Fact]
    public void A_steady_size_reuses_the_same_images_every_frame()
    {
        var (host, gpu) = Host();
        using var _ = host;
        var m = new Material("effects/Vignette");
        host.Step();
        DrawFrame(host.World, 1280, 720, m);
        // Copied to an array because the live set goes on changing during the frames that follow.
        var first = gpu.Live.ToArray();
        for (int i = 0; i < 600; i++) { host.Step(); DrawFrame(host.World, 1280, 720, m); }
        // Sorted by id, as a set promises no order.
        Assert.Equal(first.OrderBy(i => i.Id), gpu.Live.OrderBy(i => i.Id));
        Assert.Equal(0, gpu.Released);
    }

    [Fact]
    public void Images_no_frame_takes_any_more_are_let_go_after_a_while()
    {
        var (host, gpu) = Host();
        using var _ = host;
        host.Step();
        DrawFrame(host.World, 640, 360, new Material("effects/Vignette"));
        // Both images were returned at the end of the frame, yet they still count: this number
        // covers idle images as well as those in use.
        Assert.Equal(2, host.World.Graphics.TemporaryCount);
        // The effects are switched off: nothing asks for a temporary image again.
        host.Step(Graphics.MaxIdleFrames - 1);
        Assert.Equal(2, host.World.Graphics.TemporaryCount);
        // Together with the steps above this makes MaxIdleFrames + 4, a little past the limit, so
        // the test does not depend on the exact frame of release.
        host.Step(5);
        Assert.Equal(0, host.World.Graphics.TemporaryCount);
        // The backend must be told as well; an empty pool alone would leave the images live here.
        Assert.Empty(gpu.Live);
    }

    [Fact]
    public void An_image_still_in_use_is_never_let_go()
    {
        var (host, gpu) = Host();
        using var _ = host;
        host.Step();
        var held = host.World.Graphics.GetTemporary(300, 200);
        // Copying the image onto itself makes the backend see it; taking it from the pool does not
        // add it to the live set.
        host.World.Graphics.Copy(held, held);
        host.Step();
        DrawFrame(host.World, 1280, 720, new Material("effects/Vignette"));
        host.Step(Graphics.MaxIdleFrames + 10);
        Assert.Contains(held, gpu.Live);
        // The two images of the drawn frame were returned, so only the held one is still in use.
        Assert.Equal(1, host.World.Graphics.TemporaryInUse);
    }
}
