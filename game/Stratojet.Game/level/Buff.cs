using System.Collections;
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
    static readonly WaitForSeconds tick = new(0.01f);

    public void StartCooldown()
    {
        img = transform.childCount > 1 ? transform.GetChild(1).GetComponent<Image>() : null;
        if (buffItem is null) return;
        if (img != null) img.fillAmount = 1f;
        StartCoroutine(BuffCoolDown(buffItem.reloadTime));
    }

    public IEnumerator BuffCoolDown(float duration)
    {
        var fill = transform.Find("BuffImage")?.GetComponent<Image>();
        action?.Invoke(true);
        period = Time.time + duration;
        float perSecond = duration > 0f ? 1f / duration : 0f;
        while (Time.time < period)
        {
            if (fill != null) fill.fillAmount = (period - Time.time) * perSecond;
            yield return tick;
        }
        if (fill != null) fill.fillAmount = 0f;
        action?.Invoke(false);
        DisableBuff();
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
