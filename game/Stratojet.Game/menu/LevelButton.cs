/*
 * Turns a copy of the level button template into the entry for one unlocked level and starts that
 * level when clicked. MainMenu sets mainMenu and Id, then the score and the difficulty mark. The
 * setters write into child objects found by name or position and skip a child that is missing.
 */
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
