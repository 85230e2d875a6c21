using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;

namespace EndlessManager;

/// <summary>
/// The character shop: one child per character, each a button whose first child is its lock button (the buy
/// button under it, with the price). A lock press buys the character when the balance allows, and when it doesn't the
/// price shakes with a short sound; a character press shows it on the display and moves the selection circle onto it,
/// owned or not, and an owned one pressed is the player's choice. Ownership is stored per position ("SHOP" + index), in
/// the save; the choice is the player's own setting (settings.json), so it lasts from run to run and launch to launch,
/// and the chosen character rides the ball (<see cref="CharacterRider"/>).
/// </summary>
public sealed class Shop_Manager : Behaviour
{
    public SpriteRenderer Player = null!;
    public Button?[] CharacterButtons = Array.Empty<Button?>();
    public Button?[] LockButtons = Array.Empty<Button?>();
    public Sprite[] CharacterSprites = Array.Empty<Sprite>();
    public GameObject selectionCircle = null!;
    /// <summary>Played when a price is pressed that the balance can't pay.</summary>
    public AudioSource? refused;

    public override void Start()
    {
        int n = transform.ChildCount;
        CharacterButtons = new Button?[n];
        LockButtons = new Button?[n];
        StoreButtons();
        AddListeners();
        LoadValues();
        // The shop opens on the player's choice.
        int chosen = PlayerSettings.Current.Character;
        SetPlayerSprite(chosen < CharacterButtons.Length && Owns(chosen) ? chosen : 0);
    }

    /// <summary>Whether character <paramref name="index"/> is the player's (the first always is).</summary>
    public static bool Owns(int index) => index == 0 || Prefs.GetInt(PrefKeys.shopPrefix + NumberText.Of(index)) == 1;

    void StoreButtons()
    {
        int n = transform.ChildCount;
        for (int i = 0; i < n; i++) CharacterButtons[i] = transform.GetChild(i).gameObject.GetComponent<Button>();
        for (int i = 0; i < n; i++)
        {
            var child = transform.GetChild(i);
            LockButtons[i] = child.ChildCount > 0 ? child.GetChild(0).gameObject.GetComponent<Button>() : null;
        }
    }

    void AddListeners()
    {
        // Static code given this shop and the character's index: nothing is made for a press.
        for (int i = 0; i < CharacterButtons.Length; i++)
            CharacterButtons[i]?.AddListener(static (s, index) => ((Shop_Manager)s).SetPlayerSprite(index), this, i);
        for (int i = 0; i < LockButtons.Length; i++)
            LockButtons[i]?.AddListener(static (s, index) => ((Shop_Manager)s).TryPurchaseCharacter(index), this, i);
    }

    void LoadValues()
    {
        // The first character is always owned.
        Prefs.SetInt(PrefKeys.shopPrefix + "0", 1);
        for (int i = 0; i < CharacterButtons.Length; i++)
        {
            if (LoadButtonState(i) != 1) continue;
            Unlock(i);
        }
    }

    void Unlock(int index)
    {
        var lockButton = LockButtons[index];
        if (lockButton != null) Obj.Destroy(lockButton.gameObject);
        var image = CharacterButtons[index]?.gameObject.GetComponent<Image>();
        if (image != null) image.sprite = CharacterSprites[index];
    }

    /// <summary>
    /// Shows character <paramref name="index"/> on the display and marks its button, owned or not; an owned one becomes
    /// the player's choice (the save's keys are not touched).
    /// </summary>
    internal void SetPlayerSprite(int index)
    {
        Player.sprite = CharacterSprites[index];
        if (Owns(index)) PlayerSettings.Current.Character = index;
        var button = CharacterButtons[index];
        if (button == null) return;
        selectionCircle.transform.SetParent(button.transform, true);
        selectionCircle.transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Buys character <paramref name="index"/> when the balance reaches its price; a short balance does nothing.</summary>
    internal void TryPurchaseCharacter(int index)
    {
        var shop = CharacterButtons[index]?.gameObject.GetComponent<Character_Shop>();
        int price = shop?.price ?? 0;
        if (Game_Controller.COINS < price)
        {
            // Too few diamonds: the price says so.
            LockButtons[index]?.gameObject.GetComponent<PriceShake>()?.Play();
            refused?.Play();
            return;
        }
        Unlock(index);
        SaveButtonState(index);
        Game_Controller.COINS -= price;
        // The controller stores the balance on its next frame.
        Game_Controller.saveTrigger = true;
        // The ball shop shows the balance too.
        Cheesefall.Game.Shop.instance?.RefreshBalance();
    }

    internal void SaveButtonState(int index) => Prefs.SetInt(PrefKeys.shopPrefix + NumberText.Of(index), 1);

    internal int LoadButtonState(int index) => Prefs.GetInt(PrefKeys.shopPrefix + NumberText.Of(index));
}
