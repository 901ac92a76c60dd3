using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// A yes-or-no question in a modal window ("Quit Stratojet?", leaving a level): made from the template
/// "Data/UIElements/QuestionDialog" when asked, removed when answered. The back key answers no. While it is
/// shown the keys and the gamepad move focus between its two buttons only.
/// </summary>
public class QuestionDialog : Behaviour
{
    public const string Template = "Data/UIElements/QuestionDialog";
    public const string QUIT_QUESTION = "Quit Stratojet?";
    public const string LEAVE_LEVEL_QUESTION = "Leave the level?\nThis run's progress is lost.";

    [NonContent] Action? onYes, onNo;
    [NonContent] bool answered;

    /// <summary>The question shown in one run (kept on its runtime).</summary>
    sealed class Shown : IEngineSystem
    {
        internal QuestionDialog? dialog;
    }

    /// <summary>The question shown now, if any.</summary>
    public static QuestionDialog? open
    {
        get => Runtime.Current?.FindSystem<Shown>()?.dialog;
        private set { if (Runtime.Current is { } rt) rt.GetOrAddSystem<Shown>().dialog = value; }
    }

    /// <summary>Asks a question; an open one is replaced. Returns null (logged) when the template is missing.</summary>
    public static QuestionDialog? Ask(string question, string yes, string no, Action onYes, Action? onNo = null)
    {
        if (open != null) EngineObject.Destroy(open.gameObject);
        GameObject? t;
        try { t = Assets.Load<GameObject>(Template); }
        catch (ContentException e) { Log.Error(e.Message); return null; }
        if (t is null) { Log.Error($"The question window '{Template}' is missing from the content."); return null; }
        var go = EngineObject.Instantiate(t);
        var q = go.GetComponent<QuestionDialog>();
        if (q == null) { EngineObject.Destroy(go); Log.Error($"'{Template}' has no QuestionDialog component."); return null; }
        q.onYes = onYes;
        q.onNo = onNo;
        Set(go, "MessageWindow/TextBox/Text", question);
        Set(go, "MessageWindow/Buttons/Yes/Text", yes);
        Set(go, "MessageWindow/Buttons/No/Text", no);
        // The careful answer is focused first: a stray press keeps the player where they are.
        var noButton = go.transform.Find("MessageWindow/Buttons/No");
        if (noButton != null) (noButton.gameObject.GetComponent<Navigable>() ?? noButton.gameObject.AddComponent<Navigable>()).isDefault = true;
        open = q;
        return q;
    }

    static void Set(GameObject root, string path, string text)
    {
        var t = root.transform.Find(path)?.GetComponent<Text>();
        if (t != null) t.text = text;
    }

    [ContentCallable] public void Yes() => Answer(true);
    [ContentCallable] public void No() => Answer(false);

    void Answer(bool yes)
    {
        if (answered) return;
        answered = true;
        if (open == this) open = null;
        Destroy(gameObject);
        var a = yes ? onYes : onNo;
        try { a?.Invoke(); }
        catch (Exception e) { ErrorReporter.Report(e, "Answer to a question", this); }
    }

    protected override void OnDestroy()
    {
        if (open == this) open = null;
    }
}
