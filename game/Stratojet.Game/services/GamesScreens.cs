/*
 * Shows the games service's two list screens and its timed strip for an unlocked achievement. A
 * static Open builds each overlay from a template, looks up its child widgets and fills them;
 * after that Update waits for the back key or for the time to run out. The screen and the strip
 * both hold the service and clear its reference to them when they go, but only if it still points
 * at them. The list screen also owns one freeze of the game, which it must give back exactly once.
 */
using System.Globalization;
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The games service's leaderboard and achievements screens: full-screen overlays that freeze the game, take
/// every pointer and the back key, list their lines from the database and close with their close button or the
/// back key. The lines are copies of the template's inactive "Panel/List/Row", stacked downwards.
/// </summary>
public sealed class GamesScreen : Behaviour
{
    public enum Kind { Leaderboard, Achievements }

    public const string LEADERBOARD_EMPTY = "No scores posted yet";
    public const string ACHIEVEMENTS_COUNT = "{0} of {1} unlocked";
    public const string HIDDEN_TITLE = "Hidden achievement";
    public const string HIDDEN_DESCRIPTION = "Keep playing to find it.";
    public const string UNLOCKED_ON = "Unlocked {0}";
    public const string PROGRESS = "{0} / {1}";
    public const string LOCKED = "Locked";

    [NonContent] public Kind kind;
    [NonContent] public Text? title, subtitle, empty;
    [NonContent] public Button? closeButton;
    /// <summary>The lines shown, top first.</summary>
    [NonContent] public readonly List<GameObject> rows = new();

    /// <summary>
    /// Null again after Release, so the fill methods, which use it unchecked, must run before
    /// closing.
    /// </summary>
    LocalGamesService? service;
    /// <summary>
    /// closed makes a second Close do nothing; frozen records that a Freeze is still owed its
    /// Unfreeze.
    /// </summary>
    bool closed, frozen;

    /// <summary>Opens a screen with the lines read off the frame (the leaderboard's best scores, or the achievements' states).</summary>
    internal static GamesScreen? Open(LocalGamesService service, Kind kind, List<ScoreEntry>? lines = null, List<AchievementState>? states = null)
    {
        var s = ServiceOverlay.Open<GamesScreen>(kind == Kind.Leaderboard ? ServiceOverlay.LeaderboardTemplate : ServiceOverlay.AchievementsTemplate);
        // Without a template nothing has been frozen yet, so the caller has nothing to undo.
        if (s is null) return null;
        s.service = service;
        s.kind = kind;
        s.title = ServiceOverlay.Find<Text>(s, "Panel/Title");
        s.subtitle = ServiceOverlay.Find<Text>(s, "Panel/Subtitle");
        s.empty = ServiceOverlay.Find<Text>(s, "Panel/Empty");
        s.closeButton = ServiceOverlay.Find<Button>(s, "Panel/Btn_Close");
        s.closeButton?.onClick.AddListener(s.Close);
        // A failed read is only logged: the screen still opens, with whatever rows were made, and
        // can be closed as usual.
        try
        {
            // A list passed in is used as it is; only a null one leads to a read through the
            // service here.
            if (kind == Kind.Leaderboard) s.FillLeaderboard(lines ?? service.Leaderboard(service.config.leaderboardRows));
            else s.FillAchievements(states ?? service.store.LoadAchievements());
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            Log.Error("The games service's screen cannot be filled: " + e.Message);
        }
        // Freezing and setting the flag go together, because Release calls Unfreeze only when the
        // flag is set.
        ServiceOverlay.Freeze();
        s.frozen = true;
        return s;
    }

    GameObject? NewRow(int index)
    {
        var template = transform.Find("Panel/List/Row");
        if (template is null) return null;
        var row = Instantiate(template.gameObject, template.parent);
        row.name = "Row" + index.ToString(CultureInfo.InvariantCulture);
        // The template is inactive and its copy starts that way too, so each row has to be
        // switched on.
        row.SetActive(true);
        var rt = row.GetComponent<RectTransform>();
        var trt = template.GetComponent<RectTransform>();
        // The template's own height is the row pitch: at a height of 40, index 0 sits on the
        // template's place and index 2 sits 80 lower.
        if (rt is not null && trt is not null)
            rt.anchoredPosition = trt.anchoredPosition - new Vector2(0f, index * trt.sizeDelta.Y);
        rows.Add(row);
        return row;
    }

    static void Set(GameObject row, string child, string value)
    {
        var t = row.transform.Find(child)?.GetComponent<Text>();
        if (t != null) t.text = value;
    }

    /// <summary>
    /// Ranks are plain positions in the given order, so two equal scores still get different ranks,
    /// such as 1 and 2.
    /// </summary>
    void FillLeaderboard(List<ScoreEntry> lines)
    {
        var cfg = service!.config;
        ServiceOverlay.SetText(title, cfg.leaderboardTitle);
        ServiceOverlay.SetText(subtitle, service.localUser?.displayName ?? "");
        for (int i = 0; i < lines.Count; i++)
        {
            var row = NewRow(i);
            if (row is null) break;
            Set(row, "Rank", (i + 1).ToString(CultureInfo.CurrentCulture));
            Set(row, "Name", lines[i].playerName);
            Set(row, "Score", lines[i].score.ToString("N0", CultureInfo.CurrentCulture));
            Set(row, "Date", lines[i].postedAt.ToString("g", CultureInfo.CurrentCulture));
        }
        if (empty != null) empty.gameObject.SetActive(lines.Count == 0);
        ServiceOverlay.SetText(empty, LEADERBOARD_EMPTY);
    }

    void FillAchievements(List<AchievementState> stored)
    {
        // The configuration decides which achievements are listed and in what order; stored states
        // are only looked up by id. One without a stored row counts as locked with no steps, and a
        // stored id missing from the configuration is neither shown nor counted.
        var states = new Dictionary<string, AchievementState>(StringComparer.Ordinal);
        foreach (var st in stored) states[st.id] = st;
        var all = service!.config.achievements;
        int unlocked = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            states.TryGetValue(a.id, out var st);
            bool isUnlocked = st?.unlocked ?? false;
            if (isUnlocked) unlocked++;
            var row = NewRow(i);
            // Goes on instead of stopping, so the unlocked count in the subtitle stays complete
            // even when no rows can be made.
            if (row is null) continue;
            // Unlocking in the store also sets revealed, so an unlocked achievement shows its real
            // title.
            bool hidden = a.hidden && !(st?.revealed ?? false);
            Set(row, "Title", hidden ? HIDDEN_TITLE : a.title);
            Set(row, "Description", hidden ? HIDDEN_DESCRIPTION : a.description);
            // Unlocked wins over progress. Otherwise 3 stored steps of 10 give "3 / 10", no stored
            // row gives "0 / 10", and an achievement with a total of 0 steps reads "Locked".
            string status = isUnlocked
                ? string.Format(CultureInfo.CurrentCulture, UNLOCKED_ON, st!.unlockedAt?.ToString("g", CultureInfo.CurrentCulture) ?? "")
                : a.steps > 0 ? string.Format(CultureInfo.CurrentCulture, PROGRESS, st?.steps ?? 0, a.steps)
                : LOCKED;
            Set(row, "Status", status);
            var icon = row.transform.Find("Icon")?.GetComponent<Image>();
            if (icon != null) icon.color = isUnlocked ? Color.white : new Color(1f, 1f, 1f, 0.25f);
        }
        ServiceOverlay.SetText(title, "ACHIEVEMENTS");
        ServiceOverlay.SetText(subtitle, string.Format(CultureInfo.CurrentCulture, ACHIEVEMENTS_COUNT, unlocked, all.Count));
        if (empty != null) empty.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!closed && ServiceModal.CancelPressed(this)) Close();
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        Release();
        Destroy(gameObject);
    }

    /// <summary>
    /// Reached from both Close and OnDestroy; the cleared flag and the null service make the second
    /// pass do nothing. The comparison with this keeps a different screen registered with the
    /// service from being cleared.
    /// </summary>
    void Release()
    {
        if (frozen) { frozen = false; ServiceOverlay.Unfreeze(); }
        if (service is not null && service.shownScreen == this) service.shownScreen = null;
        service = null;
    }

    /// <summary>
    /// Covers destruction that did not go through Close, which would otherwise leave the game
    /// frozen.
    /// </summary>
    protected override void OnDestroy()
    {
        closed = true;
        Release();
    }
}

/// <summary>The short notice of an unlocked achievement: a strip at the top that goes after a few real seconds and takes no pointers.</summary>
public sealed class AchievementNotice : Behaviour
{
    public const string TITLE = "Achievement unlocked";

    [NonContent] public Text? heading, text;
    [NonContent] public AchievementSettings? achievement;
    LocalGamesService? service;
    float remaining;
    bool closed;

    public float secondsLeft => remaining;

    internal static AchievementNotice? Open(LocalGamesService service, AchievementSettings a, float seconds, string? heading = null)
    {
        var n = ServiceOverlay.Open<AchievementNotice>(ServiceOverlay.NoticeTemplate);
        if (n is null) return null;
        n.service = service;
        n.achievement = a;
        // Keeps the strip up for at least half a second, even when seconds is zero or negative.
        n.remaining = MathF.Max(0.5f, seconds);
        n.heading = ServiceOverlay.Find<Text>(n, "Strip/Heading");
        n.text = ServiceOverlay.Find<Text>(n, "Strip/Text");
        ServiceOverlay.SetText(n.heading, heading ?? TITLE);
        ServiceOverlay.SetText(n.text, a.title);
        return n;
    }

    protected override void Update()
    {
        if (closed) return;
        // Unscaled time lets the countdown run on whatever the game's time scale is.
        remaining -= Time.unscaledDeltaTime;
        if (remaining > 0f) return;
        closed = true;
        Destroy(gameObject);
        // The field is cleared before NextNotice runs, so this strip's OnDestroy no longer touches
        // shownNotice and cannot wipe what NextNotice puts there.
        var s = service;
        service = null;
        s?.NextNotice();
    }

    /// <summary>
    /// Acts only when the strip is destroyed before its time ran out: the service's reference is
    /// cleared, but NextNotice is not called.
    /// </summary>
    protected override void OnDestroy()
    {
        if (service is not null && service.shownNotice == this) service.shownNotice = null;
    }
}
