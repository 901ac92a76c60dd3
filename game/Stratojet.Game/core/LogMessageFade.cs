using System.Collections;
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// Interim look of the floating log message until the in-world message component takes its place on the
/// template: keeps the text, colour and icon it is given, shrinks to <see cref="textScale"/>, fades its alpha
/// out in <see cref="rgbChangeInterval"/> steps every <see cref="waitTime"/> game seconds, then removes its
/// object. It draws nothing itself.
/// </summary>
public class LogMessageFade : Behaviour, ILogMessageLook
{
    public float waitTime = 0.05f;
    public float rgbChangeInterval = 0.05f;
    public Vector2 textScale = new(0.1f, 0.1f);
    [NonContent] public string text = "";
    [NonContent] public Color textColor = Color.white;
    [NonContent] public Sprite? icon;
    [NonContent] public float alpha = 1f;

    protected override void Awake() => StartCoroutine(FadeOut());

    public void SetMessageLook(string text, Color color, Sprite? picture)
    {
        this.text = text;
        textColor = color;
        if (picture is not null) icon = picture;
    }

    IEnumerator FadeOut()
    {
        yield return null;
        transform.localScale = new Vector3(textScale.X, textScale.Y, 0f);
        var wait = new WaitForSeconds(waitTime);
        for (float a = 1f; alpha > 0f; a -= rgbChangeInterval)
        {
            yield return wait;
            alpha = a;
        }
        Destroy(gameObject);
    }
}
