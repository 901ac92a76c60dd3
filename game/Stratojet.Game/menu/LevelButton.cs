using System.Globalization;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>One button of the level list: the level's number, its best score and the difficulty it was passed on.</summary>
public class LevelButton : Button
{
    [SerializeField] int id;
    [SerializeField] string difficultyPassed = "";
    [NonContent] public MainMenu? mainMenu;
    public Sprite? iconDifficultyHard, iconDifficultyNormal;

    public int Id
    {
        get => id;
        set
        {
            id = value;
            SetText(value.ToString(CultureInfo.CurrentCulture));
            // The template's padlock goes once the button stands for an unlocked level.
            transform.Find("Lock")?.gameObject.SetActive(false);
        }
    }

    public string DifficultyPassed
    {
        get => difficultyPassed;
        set
        {
            // Null is stored as an empty string, and an empty value leaves the icon as it is.
            difficultyPassed = value ?? "";
            if (difficultyPassed.Length == 0) return;
            var icon = CompletedIcon();
            if (icon == null) return;
            icon.enabled = true;
            switch (difficultyPassed)
            {
                // Easy tints the current sprite green, while Normal and Hard swap the sprite and
                // leave the tint alone.
                case "Easy": icon.color = new Color(0f, 1f, 0f, 1f); break;
                case "Normal": icon.sprite = iconDifficultyNormal; break;
                case "Hard": icon.sprite = iconDifficultyHard; break;
            }
        }
    }

    Image? CompletedIcon() => transform.Find("CompletedIcon")?.GetComponent<Image>();

    public void SetText(string text)
    {
        if (transform.childCount == 0) return;
        // The number's label has to be the first child, since it is found by position.
        var t = transform.GetChild(0).GetComponent<Text>();
        if (t != null) t.text = text;
    }

    public void SetScore(string text)
    {
        var t = transform.Find("Score")?.GetComponent<Text>();
        if (t != null) t.text = text;
    }

    public void SetDifficultySprite(Sprite sprite)
    {
        var icon = CompletedIcon();
        if (icon == null) return;
        icon.enabled = true;
        icon.sprite = sprite;
    }

    /// <summary>The best run on the chosen difficulty: its time, its medal, and the "Watch" button that plays it back.</summary>
    public void SetBest(GhostRun? best, LevelMedals? targets)
    {
        var t = transform.Find("Best")?.GetComponent<Text>();
        if (t != null) t.text = best is null ? "" : Medals.TimeText(best.time);
        var medal = best is null ? Medal.None : Medals.Of(best.time, targets);
        var icon = transform.Find("Medal")?.GetComponent<Image>();
        if (icon != null)
        {
            icon.enabled = medal != Medal.None;
            icon.color = Medals.ColorOf(medal);
        }
        var watch = transform.Find("Watch");
        if (watch == null) return;
        watch.gameObject.SetActive(best is not null);
        var b = watch.GetComponent<Button>();
        if (b == null || best is null) return;
        b.onClick.RemoveListener(Watch);
        b.onClick.AddListener(Watch);
    }

    /// <summary>Plays the best run on the chosen difficulty back in the level.</summary>
    public void Watch()
    {
        if (mainMenu == null || mainMenu.IsLoading) return;
        var run = GhostStore.Load(id, GlobalSettings.DIFFICULTY);
        if (run is null) return;
        // The engine replays the kept recording of the run (the world does what it did); a ghost kept without one
        // has its path played.
        if (KeptRuns.Load(id, GlobalSettings.DIFFICULTY, run) is { } kept) { RunWatch.Begin(kept); return; }
        GhostWatch.pending = run;
        StartCoroutine(mainMenu.StartLoading(GameManagement.GetSpecificLevelName(id)));
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable) return;
        base.OnPointerClick(eventData);
        // MainMenu sets itself only on unlocked levels' buttons, so without it a click loads
        // nothing.
        if (mainMenu != null) StartCoroutine(mainMenu.StartLoading(GameManagement.GetSpecificLevelName(id)));
        Log.Debug("clicked " + id.ToString(CultureInfo.InvariantCulture));
    }
}
