namespace Cheesefall.Platform;

public interface IBannerView
{
    void LoadAd(AdRequest request);
    /// <summary>Shows the banner; one still loading appears when it has loaded.</summary>
    void Show();
    void Hide();
}
