using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

public enum MultiButtonDir { Left = 0, Up = 1, Right = 2 }

/// <summary>
/// A tile that chooses one of three sub-items by the direction of a drag from the last click. The
/// toolkit's pointer positions are pixels with y up, so dragging upwards on the screen is Up.
/// </summary>
public class MultiButton : CustomizationItem
{
    static readonly Vector3 Enlarged = new(1.2f, 1.2f, 1f);

    public CustomizationItem[] buttons = new CustomizationItem[3];
    [NonContent] public MultiButtonDir dir = MultiButtonDir.Up;
    public float maxX = 100f;
    public float maxY = 100f;

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        startPos = eventData.position;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        var p = eventData.position;
        Log.Info($"MultiButton drag {p.X} {p.Y}");
        ChooseDirection(p);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        endPos = eventData.position;
        SelectButton();
    }

    /// <summary>The direction test against the last click, with a dead zone of maxX by maxY (y up).</summary>
    public void ChooseDirection(Vector2 p)
    {
        var s = startPos;
        if (p.Y > s.Y - maxY && p.Y < s.Y + maxY)
        {
            if (p.X < s.X - maxX) Choose(MultiButtonDir.Left);
            else if (p.X > s.X + maxX) Choose(MultiButtonDir.Right);
        }
        else if (p.Y > s.Y + maxY) Choose(MultiButtonDir.Up);
    }

    void Choose(MultiButtonDir d)
    {
        dir = d;
        var b = buttons[(int)d];
        if (b != null) b.transform.localScale = Enlarged;
    }

    public void SelectButton()
    {
        foreach (var b in buttons)
        {
            if (b == null) continue;
            b.Active = false;
            b.transform.localScale = Vector3.One;
        }
        var chosen = buttons[(int)dir];
        if (chosen == null) return;
        chosen.Active = true;
        chosen.Click();
    }
}
