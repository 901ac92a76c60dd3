using System.Collections;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// Blinks a HUD image between two colours while a value is low. On an object without an image it blinks the
/// object's text instead, so the ammunition counter (a text) shows its low-reserve alert too.
/// </summary>
public class ImageEffects : Behaviour
{
    [NonContent] public Graphic? img;
    [NonContent] public Coroutine? effect;
    [NonContent] public bool effectOn;
    [NonContent] public Color defaultColor;
    [NonContent] public float frequency = 0.5f;
    public Color color1 = Color.white;
    public Color color2 = Color.black;

    WaitForSeconds? longWait, shortWait;

    protected override void Awake()
    {
        frequency = Globals.ALERT_BLINK_SENSITIVITY;
        img = (Graphic?)GetComponent<Image>() ?? GetComponent<Text>();
        if (img != null) defaultColor = img.color;
    }

    public void StartBlinking()
    {
        if (effectOn) return;
        effectOn = true;
        if (effect == null) effect = StartCoroutine(TextBlink());
    }

    public IEnumerator TextBlink()
    {
        if (img == null) yield break;
        // The waits are made once per frequency and reused by every cycle.
        if (longWait is null || longWait.seconds != frequency) { longWait = new WaitForSeconds(frequency); shortWait = new WaitForSeconds(frequency * 0.5f); }
        while (effectOn)
        {
            img.color = color1;
            yield return longWait;
            img.color = color2;
            yield return shortWait;
        }
    }

    public void StopBlinking()
    {
        if (!effectOn) return;
        effectOn = false;
        if (img == null) return;
        img.color = defaultColor;
        if (effect != null)
        {
            StopCoroutine(effect);
            effect = null;
        }
    }
}
