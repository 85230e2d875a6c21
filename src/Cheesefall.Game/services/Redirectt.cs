using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Two pop-ups at every start of the screen: a promotion of another game (when <see cref="show"/> is set, with
/// all sound off) and, from level 8 while online, a request to rate this game until the player has rated it.
/// </summary>
public sealed class Redirectt : Behaviour
{
    public bool show;
    public string gameURL = "market://details?id=com.Skarlo.Dunmarrow";
    public string rateURL = "market://details?id=com.Ornwick.Quelmoor";
    public GameObject redirectPopUp = null!;
    public GameObject ratePopUp = null!;

    public override void Start()
    {
        if (show)
        {
            redirectPopUp.transform.SetAsLastSibling();
            redirectPopUp.SetActive(true);
            gameObject.World.Audio.Volume = 0;
        }
        var gc = Game_Controller.instance;
        if (Prefs.GetInt(PrefKeys.level) >= 8 && Obj.IsAlive(gc) && gc!.isInternetAvailable() && Prefs.GetInt(PrefKeys.rated2) != 1)
        {
            ratePopUp.transform.SetAsLastSibling();
            ratePopUp.SetActive(true);
        }
    }

    /// <summary>The promotion's store button.</summary>
    public void Click() => gameObject.World.Services.UrlOpener.Open(gameURL);

    /// <summary>The rate button: opens this game's store page and never asks again.</summary>
    public void ClickRate()
    {
        gameObject.World.Services.UrlOpener.Open(rateURL);
        Prefs.SetInt(PrefKeys.rated2, 1);
        ratePopUp.SetActive(false);
    }
}
