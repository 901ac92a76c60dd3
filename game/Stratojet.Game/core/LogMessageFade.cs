using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// Interim look of the floating log message until the in-world message component takes its place on the
/// template: shows the text it is given in a world text on its object and the icon on the sprite renderer of
/// its first child, fades their alpha out in <see cref="rgbChangeInterval"/> steps every
/// <see cref="waitTime"/> game seconds, then goes back to its pool (or is removed when it has none).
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

    TextMesh? label;
    SpriteRenderer? iconRenderer;
    Color iconColor = Color.white;

    // The fade, stepped from LateUpdate (after the frame's routines, before drawing) so a showing starts no
    // routine: it waits one frame, then lowers the alpha a step every waitTime game seconds.
    int shownFrame;
    bool fading, gone;
    float nextAlpha;
    GameTimer step;

    protected override void Awake()
    {
        label = GetComponent<TextMesh>();
        if (transform.childCount > 0) iconRenderer = transform.GetChild(0).GetComponent<SpriteRenderer>();
        if (iconRenderer is not null) iconColor = iconRenderer.color;
    }

    /// <summary>Each showing (the first, or a reuse from the pool) starts as a new message and fades out.</summary>
    protected override void OnEnable()
    {
        text = "";
        textColor = Color.white;
        icon = null;
        alpha = 1f;
        if (iconRenderer is not null) iconRenderer.color = iconColor;
        shownFrame = Time.frameCount;
        fading = gone = false;
        nextAlpha = 1f;
        step.running = false;
    }

    public void SetMessageLook(string text, Color color, Sprite? picture)
    {
        this.text = text;
        textColor = color;
        if (picture is not null) icon = picture;
        if (label is not null) { label.text = text; label.color = color; }
        if (iconRenderer is not null)
        {
            iconRenderer.sprite = icon;
            iconRenderer.enabled = icon is not null;
        }
    }

    void ApplyAlpha()
    {
        if (label is not null) label.color = textColor.WithAlpha(textColor.a * alpha);
        if (iconRenderer is not null) iconRenderer.color = iconRenderer.color.WithAlpha(alpha);
    }

    protected override void LateUpdate()
    {
        if (gone) return;
        if (!fading)
        {
            if (Time.frameCount <= shownFrame) return;
            transform.localScale = new Vector3(textScale.X, textScale.Y, 0f);
            fading = true;
            if (alpha > 0f) step.Start(waitTime);
            else Finish();
            return;
        }
        if (!step.Due()) return;
        alpha = nextAlpha;
        ApplyAlpha();
        nextAlpha -= rgbChangeInterval;
        if (alpha > 0f) step.Restart();
        else Finish();
    }

    void Finish()
    {
        gone = true;
        // At the end of the frame, as a removal would: drawn this frame, gone from the next.
        GameObjectPool.Recycle(gameObject);
    }
}
