using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// One running buff's icon: starts its effect, shows the time left as the fill of its "BuffImage" child
/// (on game time, so it stands still while the game is frozen), ends the effect and removes the icon (back to
/// its pool, when it came from one).
/// </summary>
public class Buff : Behaviour
{
    [NonContent] public Action<bool>? action;
    [NonContent] public Action<string>? onDestroyAction;
    [NonContent] public Item? buffItem;
    [NonContent] public float period;
    [NonContent] public Image? img;

    /// <summary>How often the fill is updated (in practice once a frame).</summary>
    const float Tick = 0.01f;

    // The countdown, stepped from LateUpdate on a game-time timer (as a routine waiting a tick would be), so a
    // buff starts no routine.
    Image? fill;
    float perSecond;
    bool counting;
    GameTimer tick;

    public void StartCooldown()
    {
        img = transform.childCount > 1 ? transform.GetChild(1).GetComponent<Image>() : null;
        if (buffItem is null) return;
        if (img != null) img.fillAmount = 1f;
        BeginCountdown(buffItem.reloadTime);
    }

    /// <summary>Starts the effect and the countdown of <paramref name="duration"/> game seconds; the first fill is shown at once.</summary>
    void BeginCountdown(float duration)
    {
        fill = transform.Find("BuffImage")?.GetComponent<Image>();
        action?.Invoke(true);
        period = Time.time + duration;
        perSecond = duration > 0f ? 1f / duration : 0f;
        counting = true;
        StepCountdown();
    }

    /// <summary>Shows the time left and waits a tick, or ends the buff once its time is over.</summary>
    void StepCountdown()
    {
        if (Time.time < period)
        {
            if (fill != null) fill.fillAmount = (period - Time.time) * perSecond;
            tick.Start(Tick);
            return;
        }
        counting = false;
        tick.running = false;
        if (fill != null) fill.fillAmount = 0f;
        action?.Invoke(false);
        DisableBuff();
    }

    protected override void LateUpdate()
    {
        if (counting && tick.Due()) StepCountdown();
    }

    /// <summary>An icon taken again from its pool waits for its next buff.</summary>
    protected override void OnEnable()
    {
        counting = false;
        tick.running = false;
    }

    /// <summary>A full duration from now; the running routine keeps going until the new end, the effect is not started again.</summary>
    public void Restart()
    {
        if (buffItem is null) return;
        if (img != null) img.fillAmount = 1f;
        period = Time.time + buffItem.reloadTime;
    }

    public void DisableBuff()
    {
        if (buffItem is not null) onDestroyAction?.Invoke(buffItem.itemName);
        GameObjectPool.Recycle(gameObject);
    }
}
