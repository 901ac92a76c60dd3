using System.Globalization;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>
/// The game's one yes/no window. Its user sets <see cref="dialogType"/>, the values and the callback, then calls
/// <see cref="SetText"/> and <see cref="Show"/>; OK calls the callback of the shown type back. The window is
/// shown and hidden by the drawing surface on its own object (a modal layer there keeps the clicks and the
/// back key from reaching the level below).
/// </summary>
public class ConfirmationDialog : Behaviour
{
    public delegate void UnlockItem(CustomizationItem item);
    public delegate void Fix(float value);
    public delegate void BuyAmmo(Item item);
    public delegate void ShowRewardAd();

    const string TextPath = "MessageWindow/TextBox/Text";
    const string ButtonsPath = "MessageWindow/Buttons";

    [NonContent] public Text? text;
    [NonContent] public Button? okButton;
    [NonContent] public Button? cancelButton;
    [NonContent] public Button? adButton;
    [NonContent] public Canvas? canvas;
    [NonContent] public UnlockItem? unlockItem;
    [NonContent] public Fix? fix;
    [NonContent] public BuyAmmo? buyAmmo;
    [NonContent] public ShowRewardAd? showRewardAd;
    [NonContent] public CustomizationItem? cItem;
    [NonContent] public float value;
    [NonContent] public DialogType dialogType;
    [NonContent] public Item? item;

    bool wired;

    // Wired when created (and again on first use if that failed), so a user that opens the dialog in its
    // own first frame finds the window ready.
    protected override void Awake() => Wire();

    protected override void Start()
    {
        Wire();
        if (AdMobManager.Instance != null) showRewardAd = AdMobManager.ShowRewardVideoAd;
    }

    void Wire()
    {
        if (wired) return;
        try
        {
            var t = transform.Find(TextPath);
            if (t != null) text = t.GetComponent<Text>();
            var buttons = transform.Find(ButtonsPath)
                          ?? throw new InvalidOperationException($"'{FixtureFaults.PathOf(transform)}' has no child '{ButtonsPath}'");
            okButton = ButtonAt(buttons, 0);
            cancelButton = ButtonAt(buttons, 1);
            adButton = ButtonAt(buttons, 2);
            canvas = GetComponent<Canvas>() ?? throw new InvalidOperationException($"'{FixtureFaults.PathOf(transform)}' has no Canvas");
            cancelButton.onClick.AddListener(Hide);
            okButton.onClick.AddListener(OkButtonClick);
            adButton.onClick.AddListener(AdButtonClick);
            wired = true;
        }
        catch (Exception e)
        {
            EngineLog.Error($"Confirmation dialog set-up stopped: {e.Message}");
            GameManagement.Log($"Confirmation dialog set-up stopped: {e}");
            ErrorReporter.ReportLogged(e, "Confirmation dialog set-up", this);
            wired = true;   // reported once; the dialog works with what was found
        }
    }

    static Button ButtonAt(Transform buttons, int index)
    {
        if (index >= buttons.childCount)
            throw new InvalidOperationException($"'{FixtureFaults.PathOf(buttons)}' has {buttons.childCount} buttons, {index + 1} are needed (OK, Cancel, advert)");
        return buttons.GetChild(index).GetComponent<Button>()
               ?? throw new InvalidOperationException($"'{FixtureFaults.PathOf(buttons.GetChild(index))}' has no Button");
    }

    [ContentCallable]
    public void Show()
    {
        Wire();
        if (canvas != null) canvas.enabled = true;
    }

    [ContentCallable]
    public void Hide()
    {
        if (canvas != null) canvas.enabled = false;
        cItem = null;
    }

    public bool isShown => canvas != null && canvas.enabled;

    public void ToggleOnAdButton(bool on)
    {
        if (adButton != null) adButton.gameObject.SetActive(on);
    }

    /// <summary>Builds the message and sets the buttons for the current <see cref="dialogType"/>.</summary>
    public void SetText()
    {
        Wire();
        var culture = CultureInfo.CurrentCulture;
        string? message = null;
        bool? cancel = null;
        switch (dialogType)
        {
            case DialogType.UnlockItem:
                if (cItem != null && cItem.item != null)
                    message = string.Format(culture, Globals.UNLOCK_ITEM, cItem.item.itemName, cItem.item.value);
                else EngineLog.Error("Confirmation dialog: an unlock dialog without an item to unlock");
                cancel = true;
                break;
            case DialogType.NotEnoughPoints:
                message = Globals.NOT_ENOUGH_POINTS;
                cancel = false;
                break;
            case DialogType.NotEnoughPointsNoAd:
                message = Globals.NOT_ENOUGH_POINTS;
                cancel = true;
                break;
            case DialogType.Repair:
                message = string.Format(culture, Globals.REPAIR_DIALOG, value);
                cancel = true;
                break;
            case DialogType.BuyAmmo:
                if (item != null)
                    message = string.Format(culture, Globals.BUY_AMMO, item.amount, AmmoName(item.ammoType), item.value);
                else EngineLog.Error("Confirmation dialog: an ammunition dialog without an item to buy");
                cancel = true;
                break;
            case DialogType.Refuel:
                message = string.Format(culture, Globals.REFUEL_DIALOG, value);
                cancel = true;
                break;
        }
        if (message != null)
        {
            if (text != null) text.text = message;
            else EngineLog.Error($"Confirmation dialog '{FixtureFaults.PathOf(transform)}' has no '{TextPath}' to show \"{message}\"");
        }
        if (cancel is bool c && cancelButton != null) cancelButton.gameObject.SetActive(c);
        // Adverts are offered in the levels only (not in the menu or the tutorial).
        ToggleOnAdButton(GameManagement.GetCurrentLevelId() != 0);
    }

    static string AmmoName(AmmoType t) => t switch
    {
        AmmoType.Primary => "Primary",
        AmmoType.Secondary => "Secondary",
        AmmoType.Special => "Special",
        AmmoType.Basic => "Basic",
        _ => t.ToString(),
    };

    /// <summary>The OK action of the current type; a callback that was never installed is logged, not called.</summary>
    public void OkButtonClick()
    {
        switch (dialogType)
        {
            case DialogType.UnlockItem:
                if (cItem == null) return;
                if (unlockItem != null) unlockItem(cItem);
                else MissingCallback(nameof(unlockItem));
                break;
            case DialogType.NotEnoughPoints:
                Hide();
                break;
            case DialogType.Repair:
            case DialogType.Refuel:
                if (!(value > 0f)) return;
                if (fix != null) fix(value);
                else MissingCallback(nameof(fix));
                break;
            case DialogType.BuyAmmo:
                if (item == null) return;
                if (buyAmmo != null) buyAmmo(item);
                else MissingCallback(nameof(buyAmmo));
                break;
        }
    }

    void MissingCallback(string name)
    {
        var msg = $"Confirmation dialog '{FixtureFaults.PathOf(transform)}': OK on a {dialogType} dialog, but no '{name}' action is installed";
        EngineLog.Error(msg);
        GameManagement.Log(msg);
    }

    public void AdButtonClick()
    {
        Hide();
        showRewardAd?.Invoke();
    }
}
