namespace Mina.Platform.Ads;

/// <summary>The ad network the game talks to: initialisation, banners, interstitial and rewarded ads,
/// their events, and an inspector. It runs on the world's clock: work takes a short time of real
/// (unscaled) time, so it goes on while the game is paused, and loads fail while the device has no
/// network. Full-screen ads cover the screen as an <see cref="AdOverlay"/>, hold back the game's input
/// and pause its clock (scaled time, physics, routines) until they close.</summary>
/// <remarks>
/// Callbacks: with <see cref="RaiseOnMainThread"/> on, every callback is queued and run inside the
/// frame loop (after routines), on the loop's thread, with failures contained like any hook.
/// With it off, callbacks are raised on a pool thread, as a network library would by default.
/// </remarks>
public sealed class AdNetwork : WorldSystem
{
    public const float InitializeSeconds = 0.3f;
    public const float MinLoadSeconds = 0.5f;
    public const float MaxLoadSeconds = 1f;
    public const float InterstitialCloseSeconds = 2f;
    public const float RewardedSeconds = 5f;
    /// <summary>A banner that failed to load tries again after this long, when the network is reachable.</summary>
    public const float BannerRetrySeconds = 5f;

    // Callbacks waiting for the frame loop, each with its arguments: no closure per callback.
    private readonly Queue<Call> _queue = new(64);
    private readonly object _queueGate = new();
    private readonly List<TimedWork> _timed = new(16);
    // Loads under way, and finished ones for the next load to use.
    private readonly Stack<LoadJob> _freeJobs = new();
    // Sized for a game's few banners and units: the first requests of play grow nothing.
    private readonly List<BannerView> _banners = new(4);
    private readonly List<(AdFormat format, string unit, string state)> _units = new(8);
    private readonly List<Action<InitializationStatus>> _initWaiters = new(4);
    private float _fillRate = 1f;
    private long _seq;
    private int _responses;
    private bool _initStarted;
    private volatile bool _disposed;
    private AdOverlayHit _pressedOn;
    private bool _holding;
    private bool _savedLocked, _savedVisible;

    private readonly record struct TimedWork(double Due, long Seq, Action? Run, LoadJob? Load);

    private enum CallKind : byte { Plain, Paid, Interstitial, Rewarded, Failed, BannerFailed, Reward, Initialized, Inspector }

    /// <summary>One queued callback: what it is (for the log), the handler and what it is given.</summary>
    private struct Call
    {
        public string What;
        public CallKind Kind;
        public Delegate Handler;
        public object? A, B;
        public AdValue Value;
        public Reward Reward;
    }

    /// <summary>A load under way: who asked and what to tell them when it comes due.</summary>
    private sealed class LoadJob
    {
        public AdFormat Format;
        public string Unit = "";
        public float Delay;
        public bool Invalid;
        public Delegate? OnLoaded;
        public BannerView? Banner;
        public int Generation;
    }

    /// <summary>Raise callbacks on the frame loop's thread (queued until the loop runs them).</summary>
    public bool RaiseOnMainThread { get; set; }

    public bool IsInitialized { get; private set; }
    public bool IsDisposed => _disposed;

    /// <summary>Share of loads that return an ad, 0 to 1 (1 by default). Values outside are refused with a warning.</summary>
    public float FillRate
    {
        get => _fillRate;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value > 1f)
            {
                World.Log.Warning($"Ad fill rate {value} is outside 0 to 1; keeping {_fillRate:0.##}");
                return;
            }
            _fillRate = value;
        }
    }

    public string CurrencyCode { get; set; } = "USD";

    /// <summary>The texts of overlays, unit states and rewards, in the game's language.</summary>
    public AdWording Wording
    {
        get => _wording;
        set
        {
            _wording = value ?? AdWording.Plain;
            // The states it puts together, made now rather than the first time they are shown.
            _ = _wording.DestroyedWhileOnScreen;
            _ = _wording.LoadedHidden;
        }
    }

    private AdWording _wording = AdWording.Plain;

    private (long min, long max) _paid = (500, 5000);

    /// <summary>What one impression earns, in millionths of the currency, drawn evenly from this range.</summary>
    public (long Min, long Max) PaidRange
    {
        get => _paid;
        set
        {
            if (value.Min < 0 || value.Max < value.Min)
            {
                World.Log.Warning($"Ad paid range {value.Min}..{value.Max} is not a range of amounts from 0 up; keeping {_paid.min}..{_paid.max}");
                return;
            }
            _paid = (value.Min, value.Max);
        }
    }

    /// <summary>The full-screen ad or inspector on screen, if any.</summary>
    public AdOverlay? Overlay { get; private set; }

    /// <summary>Banners that exist (not destroyed), in creation order.</summary>
    public IReadOnlyList<BannerView> Banners => _banners;

    /// <summary>Loads and initialisation still under way.</summary>
    public int PendingWork => _timed.Count;

    /// <summary>Callbacks waiting for the frame loop.</summary>
    public int QueuedCallbacks { get { lock (_queueGate) return _queue.Count; } }

    // ------------------------------------------------------------ initialisation

    /// <summary>Gets the network ready; <paramref name="onComplete"/> runs once it is (again at once if it already is).</summary>
    public void Initialize(Action<InitializationStatus>? onComplete)
    {
        if (IsInitialized)
        {
            if (onComplete != null) Enqueue(new Call { What = "Ad initialisation", Kind = CallKind.Initialized, Handler = onComplete, A = new InitializationStatus(0f) });
            return;
        }
        if (onComplete != null) _initWaiters.Add(onComplete);
        if (_initStarted) return;
        _initStarted = true;
        // Made now, with the request: the answer comes in play.
        var status = new InitializationStatus(InitializeSeconds);
        After(InitializeSeconds, () =>
        {
            IsInitialized = true;
            // By index: a waiter's callback runs later, from the queue, and cannot add to the list meanwhile.
            for (int i = 0; i < _initWaiters.Count; i++)
                Enqueue(new Call { What = "Ad initialisation", Kind = CallKind.Initialized, Handler = _initWaiters[i], A = status });
            _initWaiters.Clear();
        });
        Restock();
    }

    // ------------------------------------------------------------ ads

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = _bannerStock.Count > 0 ? _bannerStock.Pop() : new BannerView(this);
        b.Set(adUnitId ?? "", size, position);
        _banners.Add(b);
        UnitChanged(AdFormat.Banner, b.AdUnitId, Wording.Created);
        return b;
    }

    public void LoadInterstitial(string adUnitId, AdRequest? request, Action<InterstitialAd?, LoadAdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        string unit = adUnitId ?? "";
        UnitChanged(AdFormat.Interstitial, unit, Wording.Loading);
        var job = TakeJob(AdFormat.Interstitial, unit);
        job.OnLoaded = onLoaded;
        StartLoad(job);
    }

    public void LoadRewarded(string adUnitId, AdRequest? request, Action<RewardedAd?, LoadAdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        string unit = adUnitId ?? "";
        UnitChanged(AdFormat.Rewarded, unit, Wording.Loading);
        var job = TakeJob(AdFormat.Rewarded, unit);
        job.OnLoaded = onLoaded;
        StartLoad(job);
    }

    /// <summary>Opens the inspector overlay; the callback carries an error when it could not open.</summary>
    public void OpenInspector(Action<AdError?>? onOpened)
    {
        AdError? error =
            !IsInitialized ? new AdError(AdErrorCode.NotInitialized, "The ad network is not initialised yet.")
            : !World.Device.IsNetworkReachable ? new AdError(AdErrorCode.NetworkError, "The ad inspector needs a network connection.")
            : Overlay?.Kind == AdOverlayKind.Inspector ? new AdError(AdErrorCode.InspectorAlreadyOpen, "The ad inspector is already open.")
            : Overlay != null ? new AdError(AdErrorCode.AnotherAdShowing, "The ad inspector cannot open while an ad is showing.")
            : null;
        if (error == null) OpenOverlay(TakeOverlay(AdOverlayKind.Inspector, null, 0f, null));
        if (onOpened != null) Enqueue(new Call { What = "Ad inspector", Kind = CallKind.Inspector, Handler = onOpened, A = error });
    }

    // ------------------------------------------------------------ the frame

    public override void RouteInput()
    {
        // Input stays held from the moment an ad opens until the end of the frame it closes in,
        // so the click that closes it never reaches what lies under it.
        var input = World.Input;
        var o = Overlay;
        if (o != null)
        {
            int w = World.Display.Width, h = World.Display.Height;
            // A click is a press and a release over the same part, like any button.
            if (input.RawWasPressed(PointerButton.Left)) _pressedOn = o.HitTest(input.PointerPosition, w, h);
            if (input.RawWasReleased(PointerButton.Left))
            {
                if (_pressedOn != AdOverlayHit.None && o.HitTest(input.PointerPosition, w, h) == _pressedOn)
                    o.Press(input.PointerPosition, w, h);
                _pressedOn = AdOverlayHit.None;
            }
            foreach (var t in input.RawTouches)
                if (t.Phase == TouchPhase.Ended && o.IsOpen) o.Press(t.Position, w, h);
            if (o.IsOpen && (input.RawWasPressed(Key.Escape) || input.RawWasPressed(Key.Enter) || input.RawWasPressed(Key.Backspace)))
                o.Close();
        }
        else if (input.PointerVisible && !input.PointerLocked)
        {
            int w = World.Display.Width, h = World.Display.Height;
            if (input.RawWasReleased(PointerButton.Left))
                foreach (var b in _banners)
                    if (b.IsVisible && b.GetRect(w, h).Contains(input.PointerPosition)) { b.Click(); break; }
        }
    }

    public override void LateFrame()
    {
        double now = World.Time.UnscaledTime;
        // Work that comes due runs in the order it was asked for.
        while (true)
        {
            int best = -1;
            for (int i = 0; i < _timed.Count; i++)
            {
                var t = _timed[i];
                if (t.Due > now + 1e-6) continue;
                if (best < 0 || t.Due < _timed[best].Due || (t.Due == _timed[best].Due && t.Seq < _timed[best].Seq)) best = i;
            }
            if (best < 0) break;
            var work = _timed[best];
            _timed.RemoveAt(best);
            if (work.Load != null) FinishLoad(work.Load);
            else World.Contain("Ad network", work.Run!);
        }

        for (int i = 0; i < _banners.Count; i++) _banners[i].RetryIfDue(now);

        if (Overlay != null)
        {
            Overlay.Advance();
            // The player needs a free pointer to reach the close button, whatever the game asks;
            // a lock the game asked for meanwhile (a player coming in behind the ad) comes back when it closes.
            var input = World.Input;
            if (input.PointerLocked || !input.PointerVisible) { _savedLocked = input.PointerLocked; _savedVisible = input.PointerVisible; }
            input.PointerLocked = false;
            input.PointerVisible = true;
        }

        RunQueued();

        // Every service and component sees the next frame's input whole, whatever order they read it in.
        if (Overlay == null && _holding) Hold(false);
    }

    private void Hold(bool on)
    {
        _holding = on;
        World.Input.HeldBack = on;
    }

    public override void Dispose()
    {
        _disposed = true;
        _timed.Clear();
        lock (_queueGate) _queue.Clear();
        if (Overlay != null) World.Time.Paused = false;
        Overlay = null;
    }

    // ------------------------------------------------------------ inner working

    internal void RunQueued()
    {
        // Only what was queued before this pass: a callback that raises another waits a frame.
        int n;
        lock (_queueGate) n = _queue.Count;
        while (n-- > 0)
        {
            Call call;
            lock (_queueGate)
            {
                if (_queue.Count == 0) break;
                call = _queue.Dequeue();
            }
            try { Invoke(call); }
            catch (Exception e) { World.Log.Error($"{call.What} callback failed: {e.GetType().Name}: {e.Message}", e); }
        }
    }

    private static void Invoke(in Call c)
    {
        switch (c.Kind)
        {
            case CallKind.Plain: ((Action)c.Handler)(); break;
            case CallKind.Paid: ((Action<AdValue>)c.Handler)(c.Value); break;
            case CallKind.Interstitial: ((Action<InterstitialAd?, LoadAdError?>)c.Handler)((InterstitialAd?)c.A, (LoadAdError?)c.B); break;
            case CallKind.Rewarded: ((Action<RewardedAd?, LoadAdError?>)c.Handler)((RewardedAd?)c.A, (LoadAdError?)c.B); break;
            case CallKind.Failed: ((Action<AdError>)c.Handler)((AdError)c.A!); break;
            case CallKind.BannerFailed: ((Action<LoadAdError>)c.Handler)((LoadAdError)c.A!); break;
            case CallKind.Reward: ((Action<Reward>)c.Handler)(c.Reward); break;
            case CallKind.Initialized: ((Action<InitializationStatus>)c.Handler)((InitializationStatus)c.A!); break;
            case CallKind.Inspector: ((Action<AdError?>)c.Handler)((AdError?)c.A); break;
        }
    }

    /// <summary>Raises a callback the way the switch says: queued for the frame loop, or on a pool thread.
    /// Safe to call from any thread.</summary>
    internal void Raise(string what, Action callback) => Enqueue(new Call { What = what, Kind = CallKind.Plain, Handler = callback });

    internal void RaisePaid(string what, Action<AdValue> handlers, AdValue value) =>
        Enqueue(new Call { What = what, Kind = CallKind.Paid, Handler = handlers, Value = value });

    internal void RaiseFailed(string what, Action<AdError> handlers, AdError error) =>
        Enqueue(new Call { What = what, Kind = CallKind.Failed, Handler = handlers, A = error });

    internal void RaiseBannerFailed(string what, Action<LoadAdError> handlers, LoadAdError error) =>
        Enqueue(new Call { What = what, Kind = CallKind.BannerFailed, Handler = handlers, A = error });

    internal void RaiseReward(string what, Action<Reward> handler, Reward reward) =>
        Enqueue(new Call { What = what, Kind = CallKind.Reward, Handler = handler, Reward = reward });

    private void Enqueue(Call call)
    {
        if (_disposed) return;
        if (RaiseOnMainThread)
        {
            lock (_queueGate) _queue.Enqueue(call);
            return;
        }
        RaiseOnPool(call);
    }

    // Apart from Enqueue: the closure over the call would otherwise be made on every call, queued or not.
    private void RaiseOnPool(Call call) =>
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            if (_disposed) return;
            try { Invoke(call); }
            catch (Exception e) { World.Log.Error($"{call.What} callback failed: {e.GetType().Name}: {e.Message}", e); }
        }, null);

    internal void After(float seconds, Action work) =>
        _timed.Add(new TimedWork(World.Time.UnscaledTime + seconds, _seq++, work, null));

    private LoadJob TakeJob(AdFormat format, string unit)
    {
        var job = _freeJobs.Count > 0 ? _freeJobs.Pop() : new LoadJob();
        job.Format = format;
        job.Unit = unit;
        return job;
    }

    /// <summary>A banner's load; the banner hears of it through <see cref="BannerView.LoadFinished"/>.</summary>
    internal void StartBannerLoad(BannerView banner, int generation)
    {
        var job = TakeJob(AdFormat.Banner, banner.AdUnitId);
        job.Banner = banner;
        job.Generation = generation;
        StartLoad(job);
    }

    /// <summary>A load of 0.5 to 1 s; the answer is decided when it comes due.</summary>
    private void StartLoad(LoadJob job)
    {
        if (string.IsNullOrWhiteSpace(job.Unit))
        {
            job.Invalid = true;
            _timed.Add(new TimedWork(World.Time.UnscaledTime, _seq++, null, job));
            return;
        }
        job.Delay = MinLoadSeconds + World.Random.NextFloat() * (MaxLoadSeconds - MinLoadSeconds);
        _timed.Add(new TimedWork(World.Time.UnscaledTime + job.Delay, _seq++, null, job));
    }

    private void FinishLoad(LoadJob job)
    {
        ResponseInfo? response = null;
        LoadAdError? error;
        if (job.Invalid) error = new LoadAdError(AdErrorCode.InvalidRequest, "Invalid request: no ad unit was given.");
        else
        {
            int number = ++_responses;
            response = TakeResponse(number, job.Delay);
            if (!World.Device.IsNetworkReachable)
                error = new LoadAdError(AdErrorCode.NetworkError, "Network error: the network is not reachable.", response);
            else if (World.Random.NextFloat() >= _fillRate)
                error = new LoadAdError(AdErrorCode.NoFill, "No fill: the request succeeded but no ad was available.", response);
            else error = null;
        }
        // Back for the next load before anyone hears, so a callback that loads again finds it.
        var format = job.Format; var unit = job.Unit; var onLoaded = job.OnLoaded; var banner = job.Banner; int generation = job.Generation;
        job.OnLoaded = null; job.Banner = null; job.Invalid = false;
        _freeJobs.Push(job);
        try
        {
            switch (format)
            {
                case AdFormat.Banner: banner!.LoadFinished(generation, response, error); break;
                case AdFormat.Interstitial:
                    if (error != null)
                    {
                        UnitChanged(format, unit, Wording.FailedPrefix + error.Message);
                        Enqueue(new Call { What = "Interstitial load", Kind = CallKind.Interstitial, Handler = onLoaded!, B = error });
                        break;
                    }
                    var ad = TakeInterstitial(unit, response!);
                    UnitChanged(format, unit, Wording.Loaded);
                    Enqueue(new Call { What = "Interstitial load", Kind = CallKind.Interstitial, Handler = onLoaded!, A = ad });
                    break;
                default:
                    if (error != null)
                    {
                        UnitChanged(format, unit, Wording.FailedPrefix + error.Message);
                        Enqueue(new Call { What = "Rewarded load", Kind = CallKind.Rewarded, Handler = onLoaded!, B = error });
                        break;
                    }
                    var rewarded = TakeRewarded(unit, response!);
                    UnitChanged(format, unit, Wording.Loaded);
                    Enqueue(new Call { What = "Rewarded load", Kind = CallKind.Rewarded, Handler = onLoaded!, A = rewarded });
                    break;
            }
        }
        catch (Exception e) { World.Log.Error($"Ad network failed: {e.GetType().Name}: {e.Message}", e); }
    }

    // ------------------------------------------------------------ made ahead

    // What each load and each showing makes, made when the network is ready and at each scene's
    // load rather than in play: every object is new and used once, never handed out twice.
    private const int Stock = 16;
    private readonly Stack<ResponseInfo> _responseStock = new(Stock);
    private readonly Stack<InterstitialAd> _interstitialStock = new(Stock);
    private readonly Stack<RewardedAd> _rewardedStock = new(Stock);
    // A game asks for a banner or two in a session.
    private const int BannerStock = 2;
    private readonly Stack<BannerView> _bannerStock = new(BannerStock);
    private readonly Stack<AdOverlay> _overlayStock = new(Stock);

    public override void SceneLoaded(Scene scene) { if (_initStarted) Restock(); }

    private void Restock()
    {
        while (_responseStock.Count < Stock) _responseStock.Push(new ResponseInfo());
        while (_interstitialStock.Count < Stock) _interstitialStock.Push(new InterstitialAd(this));
        while (_rewardedStock.Count < Stock) _rewardedStock.Push(new RewardedAd(this));
        while (_bannerStock.Count < BannerStock) _bannerStock.Push(new BannerView(this));
        while (_overlayStock.Count < Stock) _overlayStock.Push(new AdOverlay(this));
        _freeJobs.EnsureCapacity(8);
        while (_freeJobs.Count < 4) _freeJobs.Push(new LoadJob());
        _ = Wording.DestroyedWhileOnScreen;
        _ = Wording.LoadedHidden;
    }

    private ResponseInfo TakeResponse(int number, float delay)
    {
        var r = _responseStock.Count > 0 ? _responseStock.Pop() : new ResponseInfo();
        r.Set(number, delay);
        return r;
    }

    private InterstitialAd TakeInterstitial(string unit, ResponseInfo response)
    {
        var ad = _interstitialStock.Count > 0 ? _interstitialStock.Pop() : new InterstitialAd(this);
        ad.Set(unit, response);
        return ad;
    }

    private RewardedAd TakeRewarded(string unit, ResponseInfo response)
    {
        var ad = _rewardedStock.Count > 0 ? _rewardedStock.Pop() : new RewardedAd(this);
        ad.Set(unit, response, new Reward(Wording.RewardType, 10));
        return ad;
    }

    internal AdOverlay TakeOverlay(AdOverlayKind kind, FullScreenAd? ad, float seconds, Action<Reward>? onReward)
    {
        var o = _overlayStock.Count > 0 ? _overlayStock.Pop() : new AdOverlay(this);
        o.Open(kind, ad, seconds, onReward);
        return o;
    }

    internal void OpenOverlay(AdOverlay overlay)
    {
        Overlay = overlay;
        _pressedOn = AdOverlayHit.None;
        var input = World.Input;
        _savedLocked = input.PointerLocked;
        _savedVisible = input.PointerVisible;
        input.PointerLocked = false;
        input.PointerVisible = true;
        // From now on, not from the next frame: the rest of this frame already reads nothing.
        Hold(true);
        // The game behind stands still, as an app covered by an ad on a phone.
        World.Time.Paused = true;
    }

    internal void OverlayClosed(AdOverlay overlay)
    {
        if (Overlay != overlay) return;
        Overlay = null;
        World.Time.Paused = false;
        World.Input.PointerLocked = _savedLocked;
        World.Input.PointerVisible = _savedVisible;
    }

    internal void BannerDestroyed(BannerView b) => _banners.Remove(b);

    internal AdValue NextValue() => new(World.Random.Next(_paid.min, _paid.max + 1), CurrencyCode);

    internal int NextPictureSeed() => World.Random.NextSeed();

    internal void UnitChanged(AdFormat format, string unit, string state)
    {
        for (int i = 0; i < _units.Count; i++)
            if (_units[i].format == format && _units[i].unit == unit) { _units[i] = (format, unit, state); return; }
        _units.Add((format, unit, state));
    }

    internal IReadOnlyList<string> UnitLines()
    {
        var lines = new List<string>(_units.Count);
        foreach (var (format, unit, state) in _units)
        {
            string kind = format switch { AdFormat.Banner => Wording.Banner, AdFormat.Interstitial => Wording.Interstitial, _ => Wording.Rewarded };
            lines.Add($"{kind} · {(unit.Length == 0 ? Wording.NoUnit : unit)} · {state}");
        }
        if (lines.Count == 0) lines.Add(Wording.NoUnitsYet);
        return lines;
    }

    /// <summary>The unit's latest state, as the inspector lists it.</summary>
    public string? UnitState(AdFormat format, string adUnitId)
    {
        foreach (var (f, u, s) in _units) if (f == format && u == adUnitId) return s;
        return null;
    }
}

public static class AdNetworkExtensions
{
    extension(World w)
    {
        /// <summary>The world's ad network.</summary>
        public AdNetwork Ads => w.GetSystem<AdNetwork>();
    }
}
