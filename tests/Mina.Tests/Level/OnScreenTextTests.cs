/*
 * Tests the scripts behind text and images on screen: the opening fade, the closing fade with its
 * exit button, a pulsing image with a web link, and a blinking label. Most tests build a tiny
 * world, record a value on each frame and then examine the series, with timings reckoned at 60
 * frames a second. Pulse() builds the world for the pulse tests and hands the world to its
 * callback, so that a test can add the image or button the script needs.
 */
namespace Mina.Tests.Level;

public class OnScreenTextTests
{
    /// <summary>
    /// Its alpha of 0.3 is neither clear nor opaque, so a script that overwrites the alpha while
    /// keeping the colour can be told from one that leaves it alone.
    /// </summary>
    private static readonly Vector4 Ivory = new(0.9f, 0.85f, 0.7f, 0.3f);

    [Fact]
    public void The_opening_text_holds_over_black_then_its_first_fading_frame_is_still_opaque()
    {
        Image black = null!;
        TextLabel text = null!;
        using var host = HeadlessHost.Build(w =>
        {
            black = TextsFixture.Image(w, "Black", new Vector4(0.2f, 0.3f, 0.4f, 0.5f));
            text = TextsFixture.Label(w, "Opening", "Bajo tierra");
            text.Color = Ivory;
            w.Object("Opening").With<FadeText>(f => { f.blackScreen = black; f.displayText = text; f.delayBeforeFade = 1f; f.fadeDuration = 0.5f; });
        });
        host.Step();
        // The screen starts in another colour and half clear, so this shows that the script forces
        // opaque black itself.
        Assert.Equal(new Vector4(0, 0, 0, 1), black.Color);
        Assert.Equal(Ivory with { W = 1 }, text.Color);

        // The delay of 1 s and the fade of 0.5 s take about 90 frames, so 100 frames include the
        // end.
        var alphas = host.Record(100, () => (black.Color.W, text.Color.W));
        Assert.All(alphas, a => Assert.Equal(a.Item1, a.Item2));
        var image = alphas.Select(a => a.Item1).ToList();
        int firstBelow = image.FindIndex(a => a < 1f);
        Assert.InRange(firstBelow, 58, 62); // about a second of black at 60 frames a second
        Assert.Equal(1f, image[firstBelow - 1]); // the fade's first frame, still opaque
        // One frame of a half-second fade takes off (1 / 60) / 0.5 = 0.033, so the first visible
        // drop is to about 0.967.
        Assert.Equal(1f - 1f / 60 / 0.5f, image[firstBelow], 3);
        Assert.Equal(0f, image[^1]);
        Assert.Equal(new Vector3(Ivory.X, Ivory.Y, Ivory.Z), new Vector3(text.Color.X, text.Color.Y, text.Color.Z));
        for (int i = 1; i < image.Count; i++) Assert.True(image[i] <= image[i - 1]);
    }

    [Fact]
    public void The_closing_texts_fade_in_together_and_only_then_the_button_appears()
    {
        TextLabel a = null!, b = null!;
        SceneObject button = null!;
        TextFadeInDelay fade = null!;
        using var host = HeadlessHost.Build(w =>
        {
            a = TextsFixture.Label(w, "Line A", "Saliste de la mina.");
            b = TextsFixture.Label(w, "Line B", "Fin.");
            a.Alpha = 0f;
            b.Color = Ivory with { W = 0.25f }; // starting alphas are the scene's
            button = w.Canvas("Exit Canvas").Button("Back", "Menú", UiAnchor.Bottom, new Vector2(0, 40), new Vector2(200, 50), out _);
            // The null in the middle checks that an empty slot is skipped without stopping the
            // texts after it.
            w.Object("Closing").With<TextFadeInDelay>(out fade, f => { f.texts = new TextLabel?[] { a, null, b }; f.delay = 0.5f; f.fadeDuration = 1f; f.buttonExit = button; });
        });
        host.Step();
        Assert.False(button.ActiveSelf);
        Assert.Equal(0.25f, b.Alpha);

        var frames = host.Record(120, () => (a.Alpha, b.Alpha, button.ActiveSelf));
        // Once the fade starts both texts share one alpha, so the second drops from its own 0.25
        // to about 0.017 on the first frame and rises from there.
        Assert.All(frames.Where(f => f.Item1 > 0), f => Assert.Equal(f.Item1, f.Item2));
        int first = frames.FindIndex(f => f.Item1 > 0);
        Assert.Equal(1f / 60, frames[first].Item1, 3); // the first fading frame already carries a frame's time
        Assert.Equal((1f, 1f, true), frames[^1]);
        int shownAt = frames.FindIndex(f => f.Item3);
        // On the first frame that shows the button the texts must already be fully opaque.
        Assert.Equal(1f, frames[shownAt].Item1);
        Assert.True(frames[shownAt - 1].Item1 < 1f || !frames[shownAt - 1].Item3);
        Assert.Equal(new Vector3(Ivory.X, Ivory.Y, Ivory.Z), new Vector3(b.Color.X, b.Color.Y, b.Color.Z));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_button_back_loads_the_scene_it_names()
    {
        var closing = new SceneDefinition("Cierre", w => w.Object("Closing").With<TextFadeInDelay>(f => f.sceneToLoad = "Menu"));
        var menu = new SceneDefinition("Menu", w => w.Object("Menu"));
        using var host = HeadlessHost.Start(new[] { closing, menu });
        // A bare instance shows the default, which the scene above replaces with its own name.
        Assert.Equal("Example", new TextFadeInDelay().sceneToLoad);
        host.World.FindComponent<TextFadeInDelay>()!.RegresarAlMenu();
        host.Step();
        Assert.Equal("Menu", host.World.ActiveScene!.Name);
    }

    /// <summary>
    /// The callback sets the script's fields while the world is being built, before the first
    /// frame, so the script starts with them in place.
    /// </summary>
    private static HeadlessHost Pulse(Action<PulseUI, World> set, out PulseUI pulse)
    {
        PulseUI p = null!;
        var host = HeadlessHost.Build(w => w.Object("Pulse").With<PulseUI>(out p, x => set(x, w)));
        pulse = p;
        return host;
    }

    [Fact]
    public void The_pulse_runs_between_its_scales_once_every_two_pi_over_its_speed()
    {
        Image image = null!;
        using var host = Pulse((p, w) => { image = TextsFixture.Image(w, "Logo", Vector4.One); p.pulseImage = image; }, out var pulse);
        // The phase advances by 1.2 a second by default, which makes one period about 5.24 s; two
        // periods are recorded, some 628 frames.
        float period = 2 * MathF.PI / 1.2f;
        var scales = host.Record((int)(period * 60 * 2), () => image.Node.LocalScale);
        Assert.All(scales, s => { Assert.Equal(s.X, s.Y); Assert.Equal(1f, s.Z); });
        Assert.Equal(0.95f, scales.Min(s => s.X), 3);
        Assert.Equal(1.05f, scales.Max(s => s.X), 3);
        // Two peaks one period apart.
        var xs = scales.Select(s => s.X).ToList();
        // Each half of the recording is one period long and so holds one peak, which lets the two
        // maxima be found separately.
        int peak1 = xs.IndexOf(xs.Take(xs.Count / 2).Max());
        int peak2 = xs.Count / 2 + xs.Skip(xs.Count / 2).ToList().IndexOf(xs.Skip(xs.Count / 2).Max());
        Assert.InRange((peak2 - peak1) / 60f, period - 0.05f, period + 0.05f);
    }

    [Fact]
    public void With_nothing_to_pulse_the_phase_still_advances_and_nothing_else_happens()
    {
        using var host = Pulse((_, _) => { }, out var pulse);
        host.Seconds(1f);
        // One second at a speed of 1.2.
        Assert.Equal(1.2f, pulse.Phase, 2);
        Assert.Empty(host.Log.Entries);
    }

    /// <summary>
    /// Each row holds an address, whether it may be opened, and a part of the expected warning,
    /// with null for none.
    /// </summary>
    public static TheoryData<string, bool, string?> Links => new()
    {
        { "https://example.org/mina", true, null },
        { "", false, "no web address is set" },
        { "javascript:alert(1)", false, "is not an http or https address" },
        { "file:///etc/passwd", false, "is not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void The_link_button_opens_only_a_web_address_and_says_once_when_it_cannot(string url, bool opens, string? warning)
    {
        Button button = null!;
        var wired = new List<string>();
        using var host = Pulse((p, w) =>
        {
            w.Canvas("UI").Button("Link", "web", UiAnchor.Center, Vector2.Zero, new Vector2(200, 60), out button);
            button.OnClick.AddListener(() => wired.Add("old"));
            p.openUrlButton = button;
            p.urlToOpen = url;
        }, out _);
        // The script replaces the button's listener when it starts, so a frame must run before the
        // clicks.
        host.Step();
        button.Click();
        button.Click();
        // Two clicks open a good address twice, while a refused one opens nothing and still warns
        // only once. A refused address has replaced the old listener as well, so that button then
        // does nothing.
        Assert.Equal(opens ? new[] { url, url } : Array.Empty<string>(), host.World.Device.OpenedUrls);
        // A set address replaces what the button did; an empty one leaves it alone.
        Assert.Equal(url.Length == 0 ? new[] { "old", "old" } : Array.Empty<string>(), wired);
        var warnings = host.Log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        if (warning == null) Assert.Empty(warnings);
        else Assert.Single(warnings, e => e.Text.Contains(warning));
    }

    [Fact]
    public void The_blinking_text_is_shown_and_hidden_for_about_its_period_each()
    {
        TextLabel label = null!;
        using var host = HeadlessHost.Build(w =>
        {
            label = TextsFixture.Label(w, "Blink", "Pulsa para empezar");
            label.Object.With<EfectoParpadeoTexto>();
        });
        var shown = host.Record(300, () => label.Enabled);
        var runs = new List<int>();
        // Counts the first recorded frame. The run still open at the end is not added, so a
        // cut-off one does not enter the checks.
        int run = 1;
        for (int i = 1; i < shown.Count; i++)
        {
            if (shown[i] == shown[i - 1]) run++;
            else { runs.Add(run); run = 1; }
        }
        Assert.True(shown[0]);
        // 300 frames in stretches of at most 31 hold at least 9 complete ones, so 8 is a modest
        // floor. The first is skipped below because its start is not a change that was recorded.
        Assert.True(runs.Count >= 8);
        // Each state lasts half a second give or take a frame; the dropped overshoot only lengthens it.
        Assert.All(runs.Skip(1), r => Assert.InRange(r, 30, 31));
    }

    [Fact]
    public void Blinking_without_a_label_says_so_and_does_nothing()
    {
        using var host = HeadlessHost.Build(w => w.Object("Nothing").With<EfectoParpadeoTexto>());
        host.Seconds(2f);
        // Two seconds would cover several blinks, so a count of one shows that the error is not
        // repeated on each frame.
        Assert.Equal(1, host.Log.Count("No se ha encontrado un componente Text en este objeto.", LogLevel.Error));
        Assert.Single(host.Log.Entries);
    }
}
