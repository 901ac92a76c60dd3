namespace Stratojet.Engine;

/// <summary>A colour key of a <see cref="Gradient"/>: a colour at a time from 0 to 1.</summary>
[Serializable]
public sealed class GradientKey
{
    public float time;
    public Color color = Color.white;

    public GradientKey() { }
    public GradientKey(float time, Color color) { this.time = time; this.color = color; }
}

/// <summary>Colours over 0..1, linearly blended between keys sorted by time; no keys means white.</summary>
[Serializable]
public sealed class Gradient
{
    public List<GradientKey> keys = new();

    public Gradient() { }
    public Gradient(params GradientKey[] keys) { this.keys.AddRange(keys); }

    public Color Evaluate(float t)
    {
        var k = keys;
        int n = k.Count;
        if (n == 0) return Color.white;
        if (t <= k[0].time) return k[0].color;
        for (int i = 1; i < n; i++)
        {
            var b = k[i];
            if (t <= b.time)
            {
                var a = k[i - 1];
                float span = b.time - a.time;
                return span <= 1e-6f ? b.color : Color.Lerp(a.color, b.color, (t - a.time) / span);
            }
        }
        return k[n - 1].color;
    }
}
