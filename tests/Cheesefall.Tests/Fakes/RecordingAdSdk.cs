/*
 * Stands in for the ad service by writing each request as a line of text in one list, which the
 * banners and interstitials it creates share, so a test can check the order of calls across them.
 * Created ads are also kept in lists of their own, where a test can read their state. Nothing is
 * loaded or drawn.
 */
using Cheesefall.Platform;

namespace Cheesefall.Tests.Fakes;

/// <summary>Records every call of the ad service, for tests. Loads complete at once unless <see cref="LoadsComplete"/> is off.</summary>
public sealed class RecordingAdSdk : IAdSdk
{
    public readonly List<string> Calls = new();
    public readonly List<RecordingBanner> Banners = new();
    public readonly List<RecordingInterstitial> Interstitials = new();
    /// <summary>
    /// Read at each interstitial load, so switching it on later does not complete an earlier one;
    /// banners ignore it.
    /// </summary>
    public bool LoadsComplete { get; set; } = true;

    public void Initialize(string appId) => Calls.Add("initialize " + appId);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        // A fixed size of 320 by 50 is written "320x50", a smart one just "smart".
        Calls.Add("banner " + adUnitId + " " + (size.IsSmart ? "smart" : size.Width + "x" + size.Height) + " " + position);
        var b = new RecordingBanner(this);
        Banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        Calls.Add("interstitial " + adUnitId);
        var i = new RecordingInterstitial(this);
        Interstitials.Add(i);
        return i;
    }

    public sealed class RecordingBanner : IBannerView
    {
        readonly RecordingAdSdk sdk;
        public RecordingBanner(RecordingAdSdk sdk) => this.sdk = sdk;
        public int Loads { get; private set; }
        public bool Shown { get; private set; }
        public void LoadAd(AdRequest request) { Loads++; sdk.Calls.Add("banner load"); }
        public void Show() { Shown = true; sdk.Calls.Add("banner show"); }
        public void Hide() { Shown = false; sdk.Calls.Add("banner hide"); }
    }

    public sealed class RecordingInterstitial : IInterstitialAd
    {
        readonly RecordingAdSdk sdk;
        public RecordingInterstitial(RecordingAdSdk sdk) => this.sdk = sdk;
        public int Loads { get; private set; }
        /// <summary>
        /// Settable so that a test can finish a held-back load itself, or take the ad away.
        /// </summary>
        public bool Loaded { get; set; }
        public bool Shown { get; private set; }
        public bool Destroyed { get; private set; }

        public void LoadAd(AdRequest request)
        {
            Loads++;
            sdk.Calls.Add("interstitial load");
            if (sdk.LoadsComplete) Loaded = true;
        }

        /// <summary>
        /// Destroying leaves Loaded as it was, hence the second condition. Asking adds no line to
        /// Calls.
        /// </summary>
        public bool IsLoaded() => Loaded && !Destroyed;

        public void Show()
        {
            sdk.Calls.Add("interstitial show");
            // A show before loading or after destruction is still recorded above, but does not set
            // Shown.
            if (IsLoaded()) Shown = true;
        }

        public void Destroy() { Destroyed = true; sdk.Calls.Add("interstitial destroy"); }
    }
}
