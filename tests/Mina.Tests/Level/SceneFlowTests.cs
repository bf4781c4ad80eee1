/*
 * Checks the scripts around the start of play: the menu and its hand-over to the player, the
 * render resolution, the pointer lock, the music and the microphone keys. Each test builds a world
 * in a HeadlessHost, setting component fields in the build callback, then steps frames or calls
 * the script's public method directly and reads the world's state and log. No window or sound
 * device is needed, since time advances only as the host is stepped. The music test also relies on
 * Record and Changes to reduce many frames to the order of states.
 */
using Mina.Scenes;

namespace Mina.Tests.Level;

public class SceneFlowTests
{
    /// <summary>
    /// The two possible outcomes of asking for an interstitial. Counting both lets the tests see
    /// the request without depending on whether an ad was ready.
    /// </summary>
    private static readonly string[] InterstitialLines = { "Interstitial Ad Showed!!", "AD is not Ready" };

    private static int InterstitialsAsked(Log log) => log.Entries.Count(e => InterstitialLines.Contains(e.Text));

    /// <summary>
    /// Starts from 144 frames per second with vertical sync on, so 60 and 0 can only come from
    /// DetectarEnter. No frame is stepped before the checks: the cap has to be in place once the
    /// world is built.
    /// </summary>
    [Fact]
    public void The_menu_caps_the_frame_rate_at_creation()
    {
        Display display = null!;
        using var host = HeadlessHost.Build(w =>
        {
            w.Display.TargetFrameRate = 144;
            w.Display.VSyncCount = 1;
            display = w.Display;
            w.Object("Menu").With<DetectarEnter>();
        });
        Assert.Equal(60, display.TargetFrameRate);
        Assert.Equal(0, display.VSyncCount);
        Assert.Equal(1, host.Log.Count("FPS limitados a 60.", LogLevel.Information));
    }

    /// <summary>
    /// Covers either reference missing and both missing. The check comes before any effect: an ad
    /// service is present, yet none is asked for, and an existing menu or player keeps its state.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Starting_without_the_menu_or_the_player_warns_and_changes_nothing(bool hasMenu, bool hasPlayer)
    {
        SceneObject menu = null!, player = null!;
        DetectarEnter start = null!;
        using var host = HeadlessHost.Build(w =>
        {
            menu = w.Object("Menu");
            player = w.Object("FPS").Inactive();
            w.Object("Start").With<DetectarEnter>(out start, d => { d.menu = hasMenu ? menu : null; d.Fps = hasPlayer ? player : null; });
            AdsSetup.Add(w);
        });
        host.Seconds(1f);
        start.EmpezarJuego();
        Assert.Equal(1, host.Log.Count("Faltan referencias en el script DetectarEnter", LogLevel.Warning));
        Assert.True(menu.ActiveSelf);
        Assert.False(player.ActiveSelf);
        Assert.Equal(0, InterstitialsAsked(host.Log));
    }

    /// <summary>
    /// The ad is optional: without a service the menu still goes and the player still appears, with
    /// no ad line in the log.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_button_asks_for_an_ad_when_there_is_a_service_and_hands_over_to_the_player(bool ads)
    {
        SceneObject menu = null!, player = null!;
        DetectarEnter start = null!;
        using var host = HeadlessHost.Build(w =>
        {
            menu = w.Object("Menu");
            player = w.Object("FPS").Inactive();
            w.Object("Start").With<DetectarEnter>(out start, d => { d.menu = menu; d.Fps = player; });
            if (ads) AdsSetup.Add(w);
        });
        host.Seconds(1f);
        start.EmpezarJuego();
        Assert.True(player.ActiveSelf);
        Assert.False(menu.ActiveSelf);
        Assert.Equal(ads ? 1 : 0, InterstitialsAsked(host.Log));
        var texts = host.Log.Entries.Select(e => e.Text).ToList();
        int started = texts.IndexOf("Iniciando versión móvil y mostrando anuncio...");
        Assert.True(started >= 0);
        // FindIndex gives -1 when nothing matches, which would pass this comparison, but the count
        // of 1 checked above rules that out. The request must therefore be logged before the start
        // line.
        if (ads) Assert.True(texts.FindIndex(t => InterstitialLines.Contains(t)) < started);
    }

    /// <summary>
    /// Calls play directly, with no button in between; the player starts inactive and the camera
    /// active, so both have to change.
    /// </summary>
    [Fact]
    public void Play_brings_the_player_in_and_takes_the_menu_camera_away()
    {
        SceneObject player = null!, cam = null!;
        MenuManager menu = null!;
        using var host = HeadlessHost.Build(w =>
        {
            player = w.Object("Player").Inactive();
            cam = w.Object("Menu Camera");
            w.Object("Menu").With<MenuManager>(out menu, m => { m.player = player; m.Camera = cam; });
        });
        menu.play();
        Assert.True(player.ActiveSelf);
        Assert.False(cam.ActiveSelf);
    }

    /// <summary>
    /// Halves go to the even neighbour, in width as in height: 1281 x 0.5 = 640.5 becomes 640,
    /// while 723 x 0.5 = 361.5 becomes 362. Plain rounding up would give 641 for the first.
    /// </summary>
    [Theory]
    [InlineData(1280, 721, 0.5f, 640, 360)]  // 360.5 goes to the even neighbour
    [InlineData(1280, 723, 0.5f, 640, 362)]  // 361.5 too
    [InlineData(2400, 1080, 0.8f, 1920, 864)]
    [InlineData(1281, 720, 0.5f, 640, 360)]
    [InlineData(1280, 720, 1f, 1280, 720)]
    public void On_a_desktop_the_3d_image_is_the_window_times_the_scale_rounded_to_even(int w, int h, float scale, int rw, int rh)
    {
        using var host = HeadlessHost.Build(world =>
        {
            world.Display.HostResized(w, h);
            world.Object("Scaler").With<ResolutionScaler>(r => r.renderScale = scale);
        });
        host.Step();
        var d = host.World.Display;
        Assert.Equal((rw, rh), (d.RenderWidth, d.RenderHeight));
        Assert.False(d.FullScreen);
    }

    /// <summary>
    /// With renderScale left at its default, 1280 x 720 gives 1024 x 576, a factor of 0.8. After
    /// the resize no frame is stepped, so 1000 x 500 must already read as 800 x 400.
    /// </summary>
    [Fact]
    public void On_a_desktop_the_scaled_image_follows_the_window_as_it_is_resized()
    {
        using var host = HeadlessHost.Build(world => world.Object("Scaler").With<ResolutionScaler>());
        host.Step();
        var d = host.World.Display;
        Assert.Equal((1024, 576), (d.RenderWidth, d.RenderHeight));
        d.HostResized(1000, 500);
        Assert.Equal((800, 400), (d.RenderWidth, d.RenderHeight));
        Assert.False(d.FullScreen);
    }

    /// <summary>
    /// NaN is a case of its own because each ordered comparison with it is false, so a test for "at
    /// or below 0" alone would let it through. A refused scale also leaves a phone out of full
    /// screen, and the warning comes exactly once.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-0.5f, true)]
    [InlineData(float.NaN, false)]
    public void A_render_scale_that_is_not_above_zero_is_refused_and_the_image_keeps_its_size(float scale, bool mobile)
    {
        using var host = HeadlessHost.Build(world => world.Object("Scaler").With<ResolutionScaler>(r => r.renderScale = scale),
            new WorldOptions { IsMobile = mobile });
        host.Step();
        var d = host.World.Display;
        Assert.Equal((1280, 720, false), (d.RenderWidth, d.RenderHeight, d.FullScreen));
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("must be above 0"));
    }

    /// <summary>
    /// The monitor size is the base here, not the window's 1280 x 720: 2400 x 1080 times the
    /// default 0.8 gives 1920 x 864.
    /// </summary>
    [Fact]
    public void On_a_phone_the_render_resolution_comes_from_the_screen_full_screen()
    {
        using var host = HeadlessHost.Build(world =>
        {
            world.Display.MonitorWidth = 2400;
            world.Display.MonitorHeight = 1080;
            world.Object("Scaler").With<ResolutionScaler>();
        }, new WorldOptions { IsMobile = true });
        host.Step();
        var d = host.World.Display;
        Assert.Equal((1920, 864), (d.RenderWidth, d.RenderHeight));
        Assert.True(d.FullScreen);
    }

    /// <summary>
    /// The pointer starts locked and each press flips it, so an even count ends locked and an odd
    /// one free. Visibility is the opposite of the lock, and isCursorLocked has to agree with the
    /// real state.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Escape_frees_the_pointer_and_locks_it_again(int presses, bool locked)
    {
        MouseLock mouse = null!;
        using var host = HeadlessHost.Build(w => w.Object("Lock").With<MouseLock>(out mouse));
        host.Step();
        // The second step lets the key come up, so that the next tap counts as a new press.
        for (int i = 0; i < presses; i++) { host.Input.Tap(Key.Escape); host.Step(); host.Step(); }
        var input = host.World.Input;
        Assert.Equal(locked, input.PointerLocked);
        Assert.Equal(!locked, input.PointerVisible);
        Assert.Equal(locked, mouse.isCursorLocked);
    }

    /// <summary>
    /// Either clip may be missing without a warning or error: without an intro the loop starts at
    /// once, and without a loop the music ends in silence.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_music_plays_its_intro_once_then_loops(bool intro, bool loop)
    {
        var introClip = TextsFixture.Clip("intro", 0.5f);
        var loopClip = TextsFixture.Clip("loop", 0.3f);
        AudioSource source = null!;
        using var host = HeadlessHost.Build(w =>
        {
            var o = w.Object("Music");
            source = o.AddComponent(new AudioSource { PlayOnCreated = false });
            o.With<AudioSequence>(a => { a.introClip = intro ? introClip : null; a.loopClip = loop ? loopClip : null; a.audioSource = source; });
        });
        // Each frame becomes a short text such as "intro", "loop looping" or "silent", which
        // Changes then reduces to the order of states. With both clips that is intro, silent, loop
        // looping.
        var frames = host.Record(120, () => source.IsPlaying ? $"{source.Clip!.Name}{(source.Loop ? " looping" : "")}" : "silent");
        var expected = new List<string>();
        if (intro) expected.Add("intro");
        // The intro ends after the frame ticks, so the loop starts one silent frame later.
        if (intro) expected.Add("silent");
        if (loop) expected.Add("loop looping");
        Assert.Equal(expected, frames.Changes());
        // Changes hides how long a state lasted, so the gap is counted on the raw frames: it must
        // be one frame, no more.
        if (intro && loop) Assert.Equal(1, frames.Count(f => f == "silent"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Information);
    }

    /// <summary>
    /// A whole second of frames passes, so a single error means that the missing source is reported
    /// once and not on each frame.
    /// </summary>
    [Fact]
    public void The_music_without_a_source_says_so_once_and_plays_nothing()
    {
        using var host = HeadlessHost.Build(w => w.Object("Music").With<AudioSequence>(a => a.introClip = TextsFixture.Clip("intro", 0.2f)));
        host.Seconds(1f);
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("audioSource"));
        Assert.Empty(host.World.Audio.Voices);
    }

    /// <summary>
    /// K switches both objects off and P switches both on. When the two keys go down in the same
    /// frame, P has the last word.
    /// </summary>
    [Fact]
    public void The_microphone_keys_hide_and_show_and_both_at_once_leave_them_shown()
    {
        SceneObject mic = null!, slider = null!;
        using var host = HeadlessHost.Build(w =>
        {
            mic = w.Object("Mic");
            slider = w.Object("Slider");
            w.Object("Keys").With<disablemic>(d => { d.mic = mic; d.slider = slider; });
        });
        host.Input.Tap(Key.K);
        host.Step();
        Assert.False(mic.ActiveSelf || slider.ActiveSelf);
        host.Input.Tap(Key.P);
        host.Step();
        Assert.True(mic.ActiveSelf && slider.ActiveSelf);
        host.Step(); // the keys are let go
        host.Input.Tap(Key.K).Tap(Key.P);
        host.Step();
        Assert.True(mic.ActiveSelf && slider.ActiveSelf);
    }
}
