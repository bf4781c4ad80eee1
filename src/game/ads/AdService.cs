/// <summary>The one way the game shows ads: a banner at the top, interstitials at level
/// transitions, rewarded ads and the ad inspector. The first instance survives scene loads;
/// copies in later scenes remove themselves.</summary>
public class AdService : Component
{
    /// <summary>
    /// Empty until OnCreated copies the settings in, which happens before anything there asks for
    /// an ad.
    /// </summary>
    private string appId = "";
    private string interstitialId = "";
    private string bannerId = "";
    private string rewardedAdId = "";
    /// <summary>
    /// Null from the start of a load until InterstitialLoaded stores the new ad, so null means
    /// there is nothing to show yet.
    /// </summary>
    private InterstitialAd? interstitialAd;
    /// <summary>
    /// Set from LoadBannerAd until DestroyBannerAd; being non-null is what stops a second banner
    /// from being created.
    /// </summary>
    public BannerView? bannerView;
    public RewardedAd? rewardedAd;

    /// <summary>The single instance: that of the world this thread runs, so tests can run worlds side by
    /// side; the game has one.</summary>
    public static AdService? instance => World.Current?.One<AdService>();

    /// <summary>
    /// True from the request, not from the ad's arrival. ConnectionCheker reads it when the network
    /// returns, to decide whether to ask for a banner again.
    /// </summary>
    public bool isBannerLoaded;

    /// <summary>
    /// Goes into the interstitial request alone; the rewarded and banner requests carry no keyword.
    /// </summary>
    private string keyword = "";
    /// <summary>
    /// Stays null in a copy that removes itself in OnCreated, so that copy's OnDestroyed leaves the
    /// surviving instance registered.
    /// </summary>
    private World? _ownWorld;

    // Kept for the record; the network does not take it.
    internal string AppId => appId;

    protected override void OnCreated()
    {
        // A registered service that is destroyed, detached or in a disposed world does not count,
        // so this one takes its place. A true copy leaves before it registers, reads settings or
        // requests an ad.
        if (IsLive(instance))
        {
            Destroy(Object);
            return;
        }
        World.SetOne(this);
        // The network speaks the game's language from the first request on.
        World.Ads.Wording = AdWordingEs.Texts;
        World.KeepAcrossLoads(Object);
        _ownWorld = World;
        World.Disposing += ForgetInstance;

        var settings = AdSettings.Load(Log);
        appId = settings.AppId;
        interstitialId = settings.InterstitialId;
        bannerId = settings.BannerId;
        rewardedAdId = settings.RewardedId;
        keyword = settings.Keyword;

        // Must come after the settings are read: the handlers and requests are made once, and a
        // request built earlier would keep the empty keyword.
        MakeHandlers();

        var ads = World.Ads;
        // Turns a percentage into a fraction: 75 becomes 0.75. The float divisor keeps a
        // whole-number percentage from being cut to 0.
        ads.FillRate = settings.FillPercent / 100f;
        // The ad callbacks write fields and start loads without any lock, so they rely on running
        // on the game's own thread.
        ads.RaiseOnMainThread = true;
        // The first loads wait for the network to report that it has started.
        ads.Initialize(_ =>
        {
            Log.Info("ADs Initialized");
            LoadInterstitial();
            LoadRewardedAd();
            LoadBannerAd();
        });
    }

    protected override void OnDestroyed()
    {
        if (_ownWorld != null) _ownWorld.Disposing -= ForgetInstance;
        ForgetInstance();
    }

    private void ForgetInstance()
    {
        // Runs both when the world is disposed and when the component is destroyed. The identity
        // check makes the second run harmless and keeps it from clearing another instance's
        // registration.
        if (_ownWorld != null && _ownWorld.One<AdService>() == this) _ownWorld.SetOne<AdService>(null);
    }

    private static bool IsLive(AdService? s) =>
        s != null && s.IsAttached && !s.IsDestroyed && !s.World.IsDisposed;

    // ------------------------------------------------------------ interstitial

    public void ShowInterstitial()
    {
        // With no ad ready the call returns without showing one, and the caller learns of it only
        // through the log.
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            interstitialAd.Show();
            Log.Info("Interstitial Ad Showed!!");
        }
        else
        {
            Log.Info("AD is not Ready");
        }
        LoadInterstitial();
    }

    public void LoadInterstitial()
    {
        // The old ad is released and forgotten before the request goes out, so a show attempted
        // while the load is pending finds null instead of a destroyed ad.
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        MakeHandlers();
        World.Ads.LoadInterstitial(interstitialId, _interstitialRequest!, _onInterstitialLoaded!);
    }

    // One request and one set of handlers for every load of each kind, made with the service:
    // an ad cycle makes no new delegates.
    private AdRequest? _interstitialRequest, _rewardedRequest, _bannerRequest;
    /// <summary>
    /// Doubles as the sign that the whole set exists: MakeHandlers returns at once when it is not
    /// null.
    /// </summary>
    private Action<InterstitialAd?, LoadAdError?>? _onInterstitialLoaded;
    private Action<RewardedAd?, LoadAdError?>? _onRewardedLoaded;
    private Action<AdValue>? _onInterstitialPaid, _onRewardedPaid;
    private Action? _onInterstitialImpression, _onInterstitialClicked, _onInterstitialOpened, _onInterstitialClosed;
    private Action? _onRewardedImpression, _onRewardedClicked, _onRewardedOpened, _onRewardedClosed;
    private Action<AdError>? _onInterstitialFailed, _onRewardedFailed;

    private void MakeHandlers()
    {
        if (_onInterstitialLoaded != null) return;
        // The keyword is read here once; changing the field afterwards does not alter the request
        // that later loads reuse.
        _interstitialRequest = new AdRequest().AddKeyword(keyword);
        _rewardedRequest = new AdRequest();
        _bannerRequest = new AdRequest();
        _onInterstitialLoaded = InterstitialLoaded;
        _onRewardedLoaded = RewardedLoaded;
        _onInterstitialPaid = value => Log.Info($"Interstitial ad paid {value.Value} {value.CurrencyCode}.");
        _onInterstitialImpression = () => Log.Info("Interstitial ad recorded an impression.");
        _onInterstitialClicked = () => Log.Info("Interstitial ad was clicked.");
        _onInterstitialOpened = () => Log.Info("Interstitial ad full screen content opened.");
        _onInterstitialClosed = () =>
        {
            Log.Info("Interstitial ad full screen content closed.");
            LoadInterstitial();
        };
        // Covers an ad that loaded but could not open: it is dropped and replaced. A failed load
        // goes to InterstitialLoaded instead.
        _onInterstitialFailed = error =>
        {
            Log.Error("Interstitial ad failed to open full screen content with error : " + error);
            LoadInterstitial();
        };
        _onRewardedPaid = value => Log.Info($"Rewarded ad paid {value.Value} {value.CurrencyCode}.");
        _onRewardedImpression = () => Log.Info("Rewarded ad recorded an impression.");
        _onRewardedClicked = () => Log.Info("Rewarded ad was clicked.");
        _onRewardedOpened = () => Log.Info("Rewarded ad full screen content opened.");
        // LoadRewardedAd destroys the ad that just closed and clears the field before it asks for
        // the next, so a used ad is not offered again.
        _onRewardedClosed = () =>
        {
            Log.Info("Rewarded ad full screen content closed.");
            LoadRewardedAd();
        };
        _onRewardedFailed = error =>
        {
            Log.Error("Rewarded ad failed to open full screen content with error: " + error);
            LoadRewardedAd();
        };
    }

    private void InterstitialLoaded(InterstitialAd? ad, LoadAdError? error)
    {
        // Nothing is retried from here, which avoids a loop of requests while loading keeps
        // failing; the next ShowInterstitial asks again.
        if (ad == null || error != null)
        {
            Log.Info("Intertstial AD Failed to Load");
            return;
        }
        // Written straight into the line: the response makes no string of its own.
        Log.Info($"Interstital AD Loaded {ad.GetResponseInfo()}");
        interstitialAd = ad;
        InterstitialEvents(ad);
    }

    /// <summary>
    /// Call it once per ad: the handlers are added, not replaced, so a second call on the same ad
    /// would log twice and start two loads on closing.
    /// </summary>
    public void InterstitialEvents(InterstitialAd ad)
    {
        MakeHandlers();
        ad.OnAdPaid += _onInterstitialPaid;
        ad.OnAdImpressionRecorded += _onInterstitialImpression;
        ad.OnAdClicked += _onInterstitialClicked;
        ad.OnAdFullScreenContentOpened += _onInterstitialOpened;
        ad.OnAdFullScreenContentClosed += _onInterstitialClosed;
        ad.OnAdFullScreenContentFailed += _onInterstitialFailed;
    }

    // ------------------------------------------------------------ banner

    public void LoadBannerAd()
    {
        // To get a fresh banner, call DestroyBannerAd first; otherwise the existing one is kept.
        if (bannerView != null) return;
        bannerView = World.Ads.CreateBanner(bannerId, AdSize.Banner, AdPosition.Top);
        MakeHandlers();
        bannerView.LoadAd(_bannerRequest);
        // Set at once: the guard only needs to know a banner was asked for.
        isBannerLoaded = true;
        Log.Info("Standard Banner ad loaded");
    }

    public void ShowBanner()
    {
        // Shows an existing banner only; it does not request one when there is none.
        if (!isBannerLoaded || bannerView == null) return;
        bannerView.Show();
        Log.Info("Banner Ad Shown");
    }

    public void DestroyBannerAd()
    {
        if (bannerView == null) return;
        bannerView.Destroy();
        // Clearing the reference and the flag together lets LoadBannerAd past its guard and lets
        // ConnectionCheker ask again after a lost connection.
        bannerView = null;
        isBannerLoaded = false;
        Log.Info("Banner Ad Destroyed!");
    }

    // ------------------------------------------------------------ rewarded

    public void LoadRewardedAd()
    {
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        MakeHandlers();
        World.Ads.LoadRewarded(rewardedAdId, _rewardedRequest!, _onRewardedLoaded!);
    }

    private void RewardedLoaded(RewardedAd? ad, LoadAdError? error)
    {
        // As with interstitials, there is no retry here; the next ShowRewardedAd that finds no ad
        // ready starts one.
        if (ad == null || error != null)
        {
            Log.Error("Failed to load rewarded ad: " + (error?.ToString() ?? ""));
            return;
        }
        Log.Info("Rewarded ad loaded.");
        rewardedAd = ad;
        RewardedAdEvents(ad);
    }

    public void ShowRewardedAd(Action? onRewarded = null)
    {
        // onRewarded runs only from the reward callback of an ad shown by this very call, not
        // merely because the ad was opened or closed.
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            // The next one is asked for when this one closes or fails.
            rewardedAd.Show(_ =>
            {
                Log.Info("¡Usuario vio el anuncio y ganó la recompensa!");
                onRewarded?.Invoke();
            });
            return;
        }
        // The caller's onRewarded is dropped here, not kept for the ad now being requested, so the
        // player has to ask again.
        Log.Info("Rewarded ad is not ready.");
        LoadRewardedAd();
    }

    /// <summary>
    /// The same once-per-ad rule holds as for InterstitialEvents; RewardedLoaded calls it for each
    /// ad it accepts.
    /// </summary>
    public void RewardedAdEvents(RewardedAd ad)
    {
        MakeHandlers();
        ad.OnAdPaid += _onRewardedPaid;
        ad.OnAdImpressionRecorded += _onRewardedImpression;
        ad.OnAdClicked += _onRewardedClicked;
        ad.OnAdFullScreenContentOpened += _onRewardedOpened;
        ad.OnAdFullScreenContentClosed += _onRewardedClosed;
        ad.OnAdFullScreenContentFailed += _onRewardedFailed;
    }

    // ------------------------------------------------------------ inspector

    public void OpenInspector()
    {
        World.Ads.OpenInspector(error =>
        {
            // A null error is the sign of success.
            if (error != null) Log.Error("Error al abrir el inspector de anuncios: " + error);
            else Log.Info("Inspector de anuncios abierto correctamente");
        });
    }
}
