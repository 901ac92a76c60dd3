using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>One running buff's icon: its effect, the item and the time it ends.</summary>
public class Buff : Behaviour
{
    [NonContent] public Action<bool>? action;
    [NonContent] public Action<string>? onDestroyAction;
    [NonContent] public Item? buffItem;
    [NonContent] public float period;
    [NonContent] public Image? img;
}
