namespace Cheesefall.Platform;

/// <summary>
/// House ads for the desktop: both ad services in one, showing the game's own adverts. Loads complete after a
/// short delay and now and then fail (so "not loaded" really happens); a failed interstitial stays not loaded
/// until it is replaced, a video placement simply becomes ready later. Time is read from <c>now</c> (the world's
/// clock), chance from a generator of its own: seeded, its draws counted, so a replay meets the same adverts.
/// </summary>
public sealed class HouseAds : IAdSdk, IVideoAdNetwork, IAdDisplay
{
    public const double BannerLoadSeconds = 1.0, InterstitialLoadSeconds = 1.5, VideoLoadSeconds = 2.0;

    readonly Func<double> now;
    Random random;
    readonly int? seed;
    long draws;
    // One banner serves every request: each screen's ad manager asks for its own, and keeping them all would grow
    // by one object a run.
    Banner? banner;
    int creatives;
    bool sdkStarted, videoStarted;
    double videoReadyAt = double.MaxValue;
    FullScreenAdKind fullScreen;
    int fullScreenCreative, bannerCreative;
    double fullScreenSince;

    /// <summary>Chance that a load fails.</summary>
    public double FailureChance { get; set; }

    public HouseAds(Func<double> now, Random random, double failureChance = 0.1)
    {
        this.now = now;
        this.random = random;
        FailureChance = failureChance;
    }

    /// <summary>House ads whose chances come from <paramref name="seed"/>; their state can be taken and restored.</summary>
    public HouseAds(Func<double> now, int seed, double failureChance = 0.1) : this(now, new Random(seed), failureChance) => this.seed = seed;

    /// <summary>The seed the house ads of a game seeded with <paramref name="gameSeed"/> use (not the game's own: its draws are the tower's).</summary>
    public static int SeedFor(int gameSeed) => unchecked(gameSeed * 747796405 + 0x0AD5);

    public int InterstitialsShown { get; private set; }
    public int VideosShown { get; private set; }

    bool Fails()
    {
        if (FailureChance <= 0) return false;
        draws++;
        return random.NextDouble() < FailureChance;
    }

    /// <summary>Writes what a replay starting now needs: the generator's place, what has started, what is loading or up.</summary>
    internal void WriteState(System.Text.Json.Utf8JsonWriter w)
    {
        if (seed == null) throw new InvalidOperationException("house ads made with an unseeded generator can't be replayed");
        w.WriteStartObject();
        w.WriteNumber("draws", draws);
        w.WriteBoolean("sdk", sdkStarted);
        w.WriteBoolean("video", videoStarted);
        w.WriteNumber("videoReadyAt", videoReadyAt);
        w.WriteNumber("creatives", creatives);
        w.WriteNumber("fullScreen", (int)fullScreen);
        w.WriteNumber("fullScreenCreative", fullScreenCreative);
        w.WriteNumber("fullScreenSince", fullScreenSince);
        w.WriteNumber("bannerCreative", bannerCreative);
        w.WriteNumber("interstitials", InterstitialsShown);
        w.WriteNumber("videos", VideosShown);
        if (banner != null)
        {
            w.WriteStartObject("banner");
            w.WriteNumber("loadedAt", banner.loadedAt);
            w.WriteBoolean("shown", banner.shown);
            w.WriteNumber("creative", banner.creative);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Puts back what <see cref="WriteState"/> wrote; the generator is set to the same place of the same seed. Every
    /// value is checked first (draws at most <see cref="ReplayLimits.MaxAdDraws"/>, counts within
    /// <see cref="ReplayLimits.MaxCount"/>, a full-screen kind that exists): throws <see cref="FormatException"/> saying which.
    /// </summary>
    internal void ReadState(System.Text.Json.JsonElement e)
    {
        if (seed is not int s) throw new InvalidOperationException("house ads made with an unseeded generator can't be replayed");
        long n = e.Whole("draws", 0, ReplayLimits.MaxAdDraws);
        bool sdk = e.Flag("sdk"), video = e.Flag("video");
        double readyAt = e.Time("videoReadyAt");
        int made = e.Count("creatives");
        var kind = e.Named<FullScreenAdKind>("fullScreen");
        int fullCreative = e.Count("fullScreenCreative");
        double since = e.Time("fullScreenSince");
        int bannerShows = e.Count("bannerCreative");
        int interstitials = e.Count("interstitials"), videos = e.Count("videos");
        Banner? restored = null;
        if (e.TryGetProperty("banner", out var b))
            restored = new Banner(this) { loadedAt = b.Time("loadedAt"), shown = b.Flag("shown"), creative = b.Count("creative") };

        random = new Random(s);
        for (long i = 0; i < n; i++) random.NextDouble();
        draws = n;
        sdkStarted = sdk;
        videoStarted = video;
        videoReadyAt = readyAt;
        creatives = made;
        fullScreen = kind;
        fullScreenCreative = fullCreative;
        fullScreenSince = since;
        bannerCreative = bannerShows;
        InterstitialsShown = interstitials;
        VideosShown = videos;
        banner = restored;
    }

    // ------------------------------------------------------------ ad SDK

    public void Initialize(string appId) => sdkStarted = true;

    /// <summary>The house banner; asked for again, the same one comes back hidden and not loaded, to be loaded anew.</summary>
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        if (banner == null) banner = new Banner(this);
        else banner.Reset();
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(this);

    sealed class Banner : IBannerView
    {
        readonly HouseAds ads;
        public double loadedAt = double.MaxValue;
        public bool shown;
        public int creative;
        public Banner(HouseAds ads) => this.ads = ads;

        public void LoadAd(AdRequest request)
        {
            loadedAt = ads.sdkStarted && !ads.Fails() ? ads.now() + BannerLoadSeconds : double.MaxValue;
            creative = ads.creatives++;
        }

        public bool Loaded => ads.now() >= loadedAt;

        public void Reset()
        {
            loadedAt = double.MaxValue;
            shown = false;
        }

        public void Show() => shown = true;
        public void Hide() => shown = false;
    }

    sealed class Interstitial : IInterstitialAd
    {
        readonly HouseAds ads;
        double loadedAt = double.MaxValue;
        bool used;
        int creative;
        public Interstitial(HouseAds ads) => this.ads = ads;

        public void LoadAd(AdRequest request)
        {
            if (used) return;
            loadedAt = ads.sdkStarted && !ads.Fails() ? ads.now() + InterstitialLoadSeconds : double.MaxValue;
            creative = ads.creatives++;
        }

        public bool IsLoaded() => !used && ads.now() >= loadedAt;

        public void Show()
        {
            if (!IsLoaded() || ads.fullScreen != FullScreenAdKind.None) return;
            used = true;
            ads.InterstitialsShown++;
            ads.Present(FullScreenAdKind.Interstitial, creative);
        }

        // Once handed to the screen an advert stays up until the player closes it, destroyed or not.
        public void Destroy() => used = true;
    }

    // ------------------------------------------------------------ video network

    public void InitializePlacements(string gameId, bool testMode) => StartVideo();

    public void Initialize(string gameId, bool testMode) => StartVideo();

    void StartVideo()
    {
        if (videoStarted) return;
        videoStarted = true;
        LoadVideo();
    }

    void LoadVideo()
    {
        // A failed fill is retried by the network itself: the placement just takes longer to be ready.
        double wait = VideoLoadSeconds;
        while (Fails() && wait < 60) wait += VideoLoadSeconds;
        videoReadyAt = now() + wait;
    }

    bool VideoReady => videoStarted && now() >= videoReadyAt;

    public bool IsReady(string placementId) => !string.IsNullOrEmpty(placementId) && VideoReady;

    public IVideoContent? GetPlacementContent(string placementId)
    {
        if (!videoStarted || string.IsNullOrEmpty(placementId)) return null;
        return IsReady(placementId) ? new Video(this, creatives++) : NoFill.Instance;
    }

    sealed class NoFill : IVideoContent
    {
        public static readonly NoFill Instance = new();
    }

    sealed class Video : IShowableVideoAd
    {
        readonly HouseAds ads;
        readonly int creative;
        bool used;
        public Video(HouseAds ads, int creative) { this.ads = ads; this.creative = creative; }

        public void Show()
        {
            if (used || !ads.VideoReady || ads.fullScreen != FullScreenAdKind.None) return;
            used = true;
            ads.VideosShown++;
            ads.Present(FullScreenAdKind.Video, creative);
            ads.LoadVideo();
        }
    }

    // ------------------------------------------------------------ display

    void Present(FullScreenAdKind kind, int creative)
    {
        fullScreen = kind;
        fullScreenCreative = creative;
        fullScreenSince = now();
    }

    public bool BannerVisible
    {
        get
        {
            var b = banner;
            if (b == null || !b.shown || !b.Loaded) return false;
            bannerCreative = b.creative;
            return true;
        }
    }

    public int BannerCreative => bannerCreative;
    public FullScreenAdKind FullScreen => fullScreen;
    public int FullScreenCreative => fullScreenCreative;
    public double FullScreenAge => fullScreen == FullScreenAdKind.None ? 0 : now() - fullScreenSince;
    public void CloseFullScreen() => fullScreen = FullScreenAdKind.None;
}
