/*
 * Runs the hangar screen by keeping one shared PlayerData object and the tiles, labels and grey
 * reasons that show it in step. Start gets the record, collects the weapon tiles, applies loadout
 * and locks, then builds the painting tiles; that order matters because each step works on what
 * the one before it gathered. A purchase goes from a button to a Show... method, which checks the
 * points and fills the shared ConfirmationDialog; its OK calls back UnlockItem, BuyAmmo, Repair or
 * Refuel, which charge the record and refresh the labels. Choices reach storage through
 * SaveCustomizationSettings, rewards through RewardPlayerWithPoints.
 */
using System.Collections;
using System.Globalization;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The hangar: unlocks weapons for points and places them in the loadout (one per ammunition class), chooses
/// the painting, sells ammunition, repairs and refuels for points and pays the rewarded advert. It edits the
/// player record the main menu loaded; the menu saves it when the hangar (or any screen on top) closes.
/// </summary>
public class Customization : Behaviour
{
    public const string AmmoPrimaryPath = "Data/Consumables/Ammo_Primary";
    public const string AmmoSecondaryPath = "Data/Consumables/Ammo_Secondary";
    public const string AmmoSpecialPath = "Data/Consumables/Ammo_Special";
    /// <summary>
    /// These names serve twice: InitializeWeaponButtons finds the buttons by them, and AmmoPathOf
    /// turns a pressed button's name back into its ammunition item. A rename must reach the scene's
    /// objects too.
    /// </summary>
    public const string BuyPrimaryButton = "BtnBuyPAmmo", BuySecondaryButton = "BtnBuySAmmo", BuySpecialButton = "BtnBuySpAmmo";

    /// <summary>
    /// The same tiles as the three arrays below, joined in the order primary, secondary, special;
    /// locks, loadout and grey reasons are worked out over this list.
    /// </summary>
    [NonContent] public List<CustomizationItem> customizationItemWeapons = new();
    [NonContent] public List<CustomizationItem> customizationItemPaintings = new();
    [NonContent] public List<Button> ammoButtons = new();
    /// <summary>
    /// Backing field of HighlightedPaintingCItem. Writing it directly changes neither the tiles'
    /// Active marks nor the record, so a change of painting goes through the property.
    /// </summary>
    [NonContent] public CustomizationItem? highlightedPaintingCItem;
    [NonContent] public CustomizationItem[] primaryWeapons = Array.Empty<CustomizationItem>();
    [NonContent] public CustomizationItem[] secondaryWeapons = Array.Empty<CustomizationItem>();
    [NonContent] public CustomizationItem[] specialWeapons = Array.Empty<CustomizationItem>();
    /// <summary>
    /// One entry per ammunition class: 0 Basic, 1 Primary, 2 Secondary, 3 Special. An entry stays
    /// null while no tile of that class is chosen.
    /// </summary>
    [NonContent] public CustomizationItem?[] activeWeapons = new CustomizationItem?[4];
    [NonContent] public Text? title;
    [NonContent] public PlayerData? playerData;
    [NonContent] public ConfirmationDialog? confirmationDialog;
    public GameObject? uiLogMsg;
    public Text? ammoPrimary, ammoSecondary, ammoSpecial, points, coins, health, fuel;
    public Button? buttonRepair, buttonRefuel;
    [NonContent] public Button? btnPaint;
    public Button? btnAd;
    public CustomizationItem? basicWeapon;
    public Canvas? confirmationDialogCanvas, paintingsCanvas, loadoutCanvas;
    public GameObject? paintingButton;
    /// <summary>The jet's painting preview: an image on the hangar's screen, so it goes with the screen.</summary>
    public Image? playerPaint;

    public CustomizationItem? HighlightedPaintingCItem
    {
        get => highlightedPaintingCItem;
        set
        {
            // The old tile is switched off before the new one is switched on, so choosing the
            // highlighted tile again leaves it on. Null only clears the highlight: the record
            // keeps its last painting name.
            if (highlightedPaintingCItem != null) highlightedPaintingCItem.Active = false;
            highlightedPaintingCItem = value;
            if (value == null) return;
            value.Active = true;
            if (playerData != null) playerData.activePainting = value.cItemName;
        }
    }

    protected override void Start()
    {
        // A failure in any step skips the steps after it and is reported; the screen stays open
        // with whatever was set up by then.
        try
        {
            // The menu hands over the record in its own start-up; a hangar started alone reads it itself.
            playerData ??= GameManagement.LoadRecord<PlayerData>(GameManagement.playerInfoPath) ?? GameManagement.LoadDefaultPlayerData();
            // Must come before SetDefaultData: the loadout and lock checks look through the tile
            // list filled here, and would match nothing in an empty one.
            InitializeWeaponButtons();
            SetDefaultData();
            CheckLocksOnItems();
            ShowReasons();
            LoadAndSetPaintings();
        }
        catch (Exception e)
        {
            var text = Globals.INITIALIZE_ERROR + "the hangar: " + e.Message;
            Log.Error(text);
            GameManagement.Log(text);
            ErrorReporter.ReportLogged(e, "Start of the hangar", this);
        }
        // Outside the try, so the advert button follows the video's state even when the set-up
        // above failed.
        StartCoroutine(RewardAdLoadCheck());
    }

    /// <summary>
    /// Keeps the caller's own object, not a copy, so every purchase here is seen by the caller as
    /// well. Called before Start, it also keeps Start from reading the record from storage.
    /// </summary>
    public void SetPlayerData(PlayerData data) => playerData = data;

    /// <summary>
    /// Collects the tiles of each class and starts with an empty loadout; CheckActiveItems fills it
    /// again from the record. Each run adds listeners to the buy buttons through Group, so it
    /// belongs to the one-time set-up.
    /// </summary>
    public void InitializeWeaponButtons()
    {
        activeWeapons = new CustomizationItem?[4];
        ammoButtons.Clear();
        var ammo = transform.Find("Loadout/Ammunition");
        primaryWeapons = Group(ammo, "Primary/" + BuyPrimaryButton);
        secondaryWeapons = Group(ammo, "Secondary/" + BuySecondaryButton);
        specialWeapons = Group(ammo, "Special/" + BuySpecialButton);
        customizationItemWeapons = new List<CustomizationItem>(primaryWeapons);
        customizationItemWeapons.AddRange(secondaryWeapons);
        customizationItemWeapons.AddRange(specialWeapons);
        foreach (var tile in customizationItemWeapons) tile.cItemClick = WeaponButtonClick;
    }

    /// <summary>
    /// Finds a class by its buy button: the button's parent is the group, and the tiles are
    /// searched for below that parent. Without the button the class gets no tiles and no entry in
    /// ammoButtons.
    /// </summary>
    CustomizationItem[] Group(Transform? ammo, string buttonPath)
    {
        var button = ammo?.Find(buttonPath)?.GetComponent<Button>();
        if (button == null) return Array.Empty<CustomizationItem>();
        ammoButtons.Add(button);
        var b = button;
        button.onClick.AddListener(() => AmmoButtonClick(b));
        var group = button.transform.parent!.gameObject;
        return group.GetComponentsInChildren<CustomizationItem>(false);
    }

    public void SetDefaultData()
    {
        buttonRepair?.onClick.AddListener(ShowRepairDialog);
        buttonRefuel?.onClick.AddListener(ShowRefuelDialog);
        btnAd?.onClick.AddListener(ShowRewardAd);
        // Needs the tiles from InitializeWeaponButtons and the record, both set earlier in Start.
        CheckActiveItems();
        CheckLocksOnItems();
        UpdateAmmo();
        UpdateHealth();
        UpdateFuel();
        UpdatePoints(0);
        UpdateCoins();
        confirmationDialog = confirmationDialogCanvas?.GetComponent<ConfirmationDialog>();
        // Only the unlock and ammunition callbacks are fixed here. Repair and refuel share the
        // dialog's single fix callback, so each installs its own when it opens the dialog.
        if (confirmationDialog != null)
        {
            confirmationDialog.buyAmmo = BuyAmmo;
            confirmationDialog.unlockItem = UnlockItem;
        }
        if (AdMobManager.Instance != null)
        {
            AdMobManager.SetRewardHandler(RewardPlayerWithPoints);
            if (confirmationDialog != null) confirmationDialog.showRewardAd = AdMobManager.ShowRewardVideoAd;
        }
    }

    void ShowRewardAd() => AdMobManager.ShowRewardVideoAd();

    /// <summary>
    /// Only ever unlocks: a tile whose item name is not in the record keeps the lock state it came
    /// with. Names must match exactly, including case.
    /// </summary>
    public void CheckLocksOnItems()
    {
        if (playerData?.weaponsUnlocked is not { } names) return;
        foreach (var name in names)
            foreach (var tile in customizationItemWeapons)
                if (tile.item != null && tile.item.itemName == name) tile.Locked = false;
    }

    /// <summary>
    /// Places each saved name by its tile's ammunition type, not by its position in the list. If
    /// two saved names share a class, say A then B both Primary, A is placed first and B then
    /// replaces it.
    /// </summary>
    public void CheckActiveItems()
    {
        if (playerData?.activeWeapons is not { } names) return;
        foreach (var name in names)
            foreach (var tile in customizationItemWeapons)
                if (tile.item != null && tile.item.itemName == name) SetActiveWeaponBasedOnType(tile);
    }

    public void SetActiveWeaponBasedOnType(CustomizationItem tile)
    {
        int slot = tile.item?.ammoType switch
        {
            AmmoType.Basic => 0,
            AmmoType.Primary => 1,
            AmmoType.Secondary => 2,
            AmmoType.Special => 3,
            _ => -1,
        };
        if (slot >= 0)
        {
            var previous = activeWeapons[slot];
            // Leaving a slot switches the old tile off, except in slot 0, where it stays marked.
            // This must run before tile.Active is set below: when the tile already in the slot is
            // chosen again, the two are the same object and would otherwise end up off.
            if (previous != null) previous.Active = slot == 0;
            activeWeapons[slot] = tile;
        }
        // A type with no slot (-1) gets the mark only; SaveCustomizationSettings reads the slots,
        // so such a tile is not saved.
        tile.Active = true;
    }

    /// <summary>
    /// An unlocked tile is equipped at once; a locked one only opens the question, and nothing is
    /// charged until OK. A price equal to the points held is enough: 300 for 300 opens the unlock
    /// dialog.
    /// </summary>
    public void WeaponButtonClick(CustomizationItem tile)
    {
        if (!tile.Locked) { SetActiveWeaponBasedOnType(tile); return; }
        if (tile.item == null || playerData == null) return;
        if (tile.item.value <= playerData.points)
        {
            if (confirmationDialogCanvas == null || confirmationDialog == null) return;
            // The tile, then the type, must be set before SetText, which builds the message from
            // both.
            confirmationDialog.cItem = tile;
            confirmationDialog.dialogType = DialogType.UnlockItem;
            confirmationDialog.SetText();
            confirmationDialog.Show();
        }
        else ShowNotEnoughPointsDialog();
    }

    /// <summary>
    /// The dialog's OK action for an unlock. It does not compare price and points itself;
    /// WeaponButtonClick did so before opening the dialog.
    /// </summary>
    public void UnlockItem(CustomizationItem tile)
    {
        if (playerData == null || tile.item == null) return;
        // Unlocking comes first because the WeaponButtonClick call below then takes its unlocked
        // branch and equips the tile instead of asking again.
        tile.Locked = false;
        (playerData.weaponsUnlocked ??= new List<string>()).Add(tile.item.itemName);
        playerData.points -= (int)tile.item.value;
        UpdatePoints(0);
        UpdateCoins();
        WeaponButtonClick(tile);
        confirmationDialog?.Hide();
    }

    public void AmmoButtonClick(Button button) => BuyAmmoOf(AmmoPathOf(button.gameObject.name));

    public void BuyPAmmoClick() => BuyAmmoOf(AmmoPrimaryPath);
    public void BuySAmmoClick() => BuyAmmoOf(AmmoSecondaryPath);
    public void BuySpAmmoClick() => BuyAmmoOf(AmmoSpecialPath);

    void BuyAmmoOf(string path)
    {
        if (confirmationDialog == null) return;
        var item = Assets.Load<Item>(path);
        if (item == null)
        {
            Log.Error($"There is no ammunition item at '{path}'; nothing can be bought.");
            return;
        }
        // The item is handed over through the dialog: ShowBuyAmmoDialog reads it from there, and
        // OK passes the same one to BuyAmmo.
        confirmationDialog.item = item;
        ShowBuyAmmoDialog();
    }

    public void ShowBuyAmmoDialog()
    {
        if (confirmationDialog?.item == null || playerData == null) return;
        if (confirmationDialog.item.value <= playerData.points)
        {
            confirmationDialog.dialogType = DialogType.BuyAmmo;
            confirmationDialog.SetText();
            confirmationDialog.Show();
        }
        else ShowNotEnoughPointsDialog();
    }

    /// <summary>
    /// Adds the rounds to the class's store and charges the price. Affordability was checked by
    /// ShowBuyAmmoDialog, so a new caller must check it first.
    /// </summary>
    public void BuyAmmo(Item item)
    {
        if (playerData == null) return;
        int amount = (int)item.amount;
        switch (item.ammoType)
        {
            case AmmoType.Primary: playerData.ammoPrimary += amount; break;
            case AmmoType.Secondary: playerData.ammoSecondary += amount; break;
            case AmmoType.Special: playerData.ammoSpecial += amount; break;
        }
        playerData.points -= (int)item.value;
        UpdatePoints(0);
        UpdateAmmo();
        confirmationDialog?.Hide();
    }

    public void ShowRepairDialog()
    {
        if (playerData == null || playerData.health >= 100) return;
        // One point per missing point of health: at 70 health the repair costs 30, and 30 points
        // are just enough.
        int price = 100 - playerData.health;
        if (playerData.points < price) { ShowNotEnoughPointsDialog(); return; }
        if (confirmationDialog == null) return;
        confirmationDialog.fix = Repair;
        confirmationDialog.dialogType = DialogType.Repair;
        // Set before SetText, which prints it. OK passes the same number to Repair, so the player
        // pays exactly the price shown.
        confirmationDialog.value = price;
        confirmationDialog.SetText();
        confirmationDialog.Show();
    }

    /// <summary>
    /// Always repairs to 100 and charges the value given; the price is not worked out again here.
    /// </summary>
    public void Repair(float value)
    {
        if (playerData == null) return;
        playerData.health = 100;
        playerData.points -= (int)value;
        UpdatePoints(0);
        UpdateHealth();
        confirmationDialog?.Hide();
    }

    /// <summary>The refuel price: the missing fuel rounded to the nearest whole point, halves to even.</summary>
    public static int RefuelPrice(float fuel) => (int)MathF.Round(100f - fuel, MidpointRounding.ToEven);

    public void ShowRefuelDialog()
    {
        if (playerData == null || playerData.fuel >= 100f) return;
        // Compares the unrounded shortage, as ShowReasons does, so the grey state and the click
        // agree. At 89.5 fuel the shortage is 10.5: 10 points are refused, although RefuelPrice
        // rounds it to 10. Change both places together.
        if (100f - playerData.fuel > playerData.points) { ShowNotEnoughPointsDialog(); return; }
        int price = RefuelPrice(playerData.fuel);
        // A tank short of less than half a point has nothing to sell.
        if (price <= 0 || confirmationDialog == null) return;
        confirmationDialog.fix = Refuel;
        confirmationDialog.dialogType = DialogType.Refuel;
        confirmationDialog.value = price;
        confirmationDialog.SetText();
        confirmationDialog.Show();
    }

    /// <summary>
    /// Fills the tank and charges the rounded price handed over by the dialog. The fuel is set
    /// before the labels are refreshed, so ShowReasons already sees a full tank.
    /// </summary>
    public void Refuel(float value)
    {
        if (playerData == null) return;
        playerData.fuel = 100f;
        playerData.points -= (int)value;
        UpdatePoints(0);
        UpdateFuel();
        confirmationDialog?.Hide();
    }

    public void ShowNotEnoughPointsDialog()
    {
        if (confirmationDialog == null) return;
        // Besides choosing the message, this type makes OK merely close the window, so an item or
        // price left in the dialog from an earlier question cannot be bought by it.
        confirmationDialog.dialogType = DialogType.NotEnoughPoints;
        confirmationDialog.SetText();
        confirmationDialog.Show();
    }

    public void LoadAndSetPaintings()
    {
        title = transform.Find("TitleRow/Title")?.GetComponent<Text>();
        btnPaint = transform.Find("Loadout/Buttons/ButtonPainting")?.GetComponent<Button>();
        btnPaint?.onClick.AddListener(ChangePaintingClick);
        var pictures = Assets.LoadAll<Sprite>(GameManagement.paintingsPath);
        var chosen = playerData?.activePainting;
        // Checked only after the title and page button are found, so switching pages still works
        // when there is no tile to copy.
        if (paintingButton == null) return;
        customizationItemPaintings = new List<CustomizationItem>();
        var parent = transform.Find("Painting/Buttons");
        foreach (var picture in pictures)
        {
            var tile = Instantiate(paintingButton, parent).GetComponent<CustomizationItem>();
            if (tile == null) continue;
            var image = tile.transform.Find("Painting")?.GetComponent<Image>();
            if (image != null) image.sprite = picture;
            // The sprite's name is the painting's identity: it is what the record stores and what
            // the next line compares, so renaming a picture loses a saved choice.
            tile.cItemName = picture.name;
            if (picture.name == chosen)
            {
                // Writes the field, not the property: the record already holds this name, and no
                // earlier tile needs switching off.
                highlightedPaintingCItem = tile;
                if (playerPaint != null) playerPaint.sprite = picture;
                tile.Active = true;
            }
            tile.cItemClick = PaintingButtonClick;
            customizationItemPaintings.Add(tile);
        }
    }

    /// <summary>
    /// The property moves the highlight and stores the name in the record; the preview is changed
    /// here, and keeps its old picture if the tile has none.
    /// </summary>
    public void PaintingButtonClick(CustomizationItem tile)
    {
        HighlightedPaintingCItem = tile;
        var picture = tile.transform.Find("Painting")?.GetComponent<Image>()?.sprite;
        if (playerPaint != null && picture != null) playerPaint.sprite = picture;
    }

    /// <summary>
    /// Flips each page's own state. With the loadout showing, (on, off) becomes (off, on). Both
    /// states are read before EnableRayCaster changes either.
    /// </summary>
    [ContentCallable] public void ChangePaintingClick() => EnableRayCaster(!PageOn(loadoutCanvas), !PageOn(paintingsCanvas));

    static bool PageOn(Canvas? c) => c != null && c.enabled;

    public void EnableRayCaster(bool loadout, bool paintings)
    {
        SetPage(loadoutCanvas, loadout);
        SetPage(paintingsCanvas, paintings);
        ChangePaintingButtonText();
    }

    /// <summary>
    /// The raycaster is switched together with the canvas, so that a hidden page does not take
    /// presses meant for the visible one.
    /// </summary>
    static void SetPage(Canvas? c, bool on)
    {
        if (c == null) return;
        c.enabled = on;
        var r = c.GetComponent<GraphicRaycaster>();
        if (r != null) r.enabled = on;
    }

    /// <summary>
    /// Writes the screen's title, not a button. It reads the paintings canvas, so it must run after
    /// the pages are set.
    /// </summary>
    public void ChangePaintingButtonText()
    {
        if (title != null) title.text = PageOn(paintingsCanvas) ? Globals.CHOOSE_PAINT : Globals.CHOOSE_LOADOUT;
    }

    /// <summary>
    /// Shows the points from the record; the argument has no effect. Call it after every change of
    /// points, as it also brings the grey reasons up to date.
    /// </summary>
    public void UpdatePoints(int ignored)
    {
        if (points != null && playerData != null) points.text = playerData.points.ToString(CultureInfo.CurrentCulture);
        ShowReasons();
    }

    /// <summary>
    /// Greys what the points or the jet's state do not allow now and says why (focus one to read it): a repair of
    /// a whole jet, a refuel of a full tank, anything priced above the points held, the video before one is ready.
    /// A grey purchase still opens its notice when pressed, as it offers a video for points.
    /// </summary>
    public void ShowReasons()
    {
        if (playerData == null) return;
        int have = playerData.points;
        if (buttonRepair != null)
        {
            int price = 100 - playerData.health;
            buttonRepair.disabledReason = price <= 0 ? GreyReasons.HealthFull : price > have ? GreyReasons.Needs("Repair", price, have) : "";
        }
        if (buttonRefuel != null)
        {
            // The rounded price decides whether the tank counts as full: at 99.6 fuel it is 0 and
            // the reason is a full tank.
            int price = RefuelPrice(playerData.fuel);
            buttonRefuel.disabledReason = price <= 0 ? GreyReasons.TankFull : 100f - playerData.fuel > have ? GreyReasons.Needs("Refuel", price, have) : "";
        }
        foreach (var b in ammoButtons)
        {
            var item = Assets.Load<Item>(AmmoPathOf(b.gameObject.name));
            b.disabledReason = item != null && item.value > have
                ? GreyReasons.Needs("Buying " + item.amount.ToString(CultureInfo.CurrentCulture) + " rounds", (int)item.value, have) : "";
        }
        foreach (var tile in customizationItemWeapons)
            tile.greyReason = tile.Locked && tile.item != null && tile.item.value > have
                ? GreyReasons.Needs("Unlocking " + tile.item.itemName, (int)tile.item.value, have) : "";
    }

    /// <summary>
    /// Any name other than the primary and special buttons gives the secondary item;
    /// BuySecondaryButton itself relies on that default.
    /// </summary>
    static string AmmoPathOf(string buttonName) => buttonName switch
    {
        BuyPrimaryButton => AmmoPrimaryPath,
        BuySpecialButton => AmmoSpecialPath,
        _ => AmmoSecondaryPath,
    };

    /// <summary>
    /// Coins come from the stored preferences, not from the player record, so a new amount must be
    /// stored before this is called.
    /// </summary>
    public void UpdateCoins()
    {
        if (coins != null) coins.text = GameManagement.StoredCoins.ToString(CultureInfo.CurrentCulture);
    }

    public void UpdateHealth()
    {
        if (health != null && playerData != null) health.text = playerData.health.ToString(CultureInfo.CurrentCulture);
        ShowReasons();
    }

    public void UpdateFuel()
    {
        // Shown without decimals: 99.6 reads as 100, which agrees with RefuelPrice finding nothing
        // to sell there.
        if (fuel != null && playerData != null) fuel.text = playerData.fuel.ToString("F0", CultureInfo.CurrentCulture);
        ShowReasons();
    }

    /// <summary>
    /// Does not refresh the grey reasons, since they depend on points, health, fuel and locks but
    /// not on the rounds held.
    /// </summary>
    public void UpdateAmmo()
    {
        if (playerData == null) return;
        if (ammoPrimary != null) ammoPrimary.text = playerData.ammoPrimary.ToString(CultureInfo.CurrentCulture);
        if (ammoSecondary != null) ammoSecondary.text = playerData.ammoSecondary.ToString(CultureInfo.CurrentCulture);
        if (ammoSpecial != null) ammoSpecial.text = playerData.ammoSpecial.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>Writes the loadout (in slot order) and the whole record, and the points to "Experience".</summary>
    public void SaveCustomizationSettings()
    {
        if (playerData == null) return;
        var names = new List<string>();
        foreach (var tile in activeWeapons)
            if (tile?.item != null) names.Add(tile.item.itemName);
        playerData.activeWeapons = names;
        GameManagement.SaveToBinary(playerData, GameManagement.playerInfoPath, FileMode.OpenOrCreate);
        Prefs.SetInt(SummaryParams.Experience, playerData.points);
        Prefs.Save();
    }

    /// <summary>The hangar's advert reward: 200 points and 5 coins, the record saved at once so nothing waits in memory.</summary>
    public void RewardPlayerWithPoints(float amount)
    {
        if (playerData == null) return;
        playerData.points += Globals.AD_REWARD_POINTS;
        // Raises the stored value by the reward rather than copying the record's points, unlike
        // SaveCustomizationSettings, which overwrites it with them.
        Prefs.SetInt(SummaryParams.Experience, Prefs.GetInt(SummaryParams.Experience, 0, 0, int.MaxValue) + Globals.AD_REWARD_POINTS);
        Prefs.SetInt(SummaryParams.TotalCoins, GameManagement.StoredCoins + Globals.AD_REWARD_COINS);
        Prefs.Save();
        // The loadout names are saved as the record holds them; only SaveCustomizationSettings
        // gathers them from the slots.
        GameManagement.SaveToBinary(playerData, GameManagement.playerInfoPath, FileMode.OpenOrCreate);
        // The amount reported by the advert is only logged; what the player gets comes from the
        // Globals constants.
        GameManagement.Log("Rewarded player with " + amount.ToString(CultureInfo.CurrentCulture));
        // The labels follow the stored changes, because UpdateCoins reads the preferences written
        // above.
        UpdatePoints(0);
        UpdateCoins();
        if (GPGManager.Instance != null) GPGManager.UnlockIncrementalAchievment(GPGManager.WatchRewardAd10Times, 1);
    }

    /// <summary>
    /// Checks once a second, starting at once, so the button becomes usable when a video is ready
    /// and grey again when none is.
    /// </summary>
    IEnumerator RewardAdLoadCheck()
    {
        var wait = new WaitForSeconds(1f);
        while (true)
        {
            if (btnAd != null) btnAd.SetUsable(AdMobManager.IsRewardAdLoaded(), GreyReasons.NoVideo);
            yield return wait;
        }
    }
}
