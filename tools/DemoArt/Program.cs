/*
 * Runs top to bottom, exporting one PNG per Write call, which evaluates a colour function at every
 * pixel with y growing downwards. Range builds on Write and Ridge for the hill silhouettes, while
 * Mix and Smooth supply gradients and soft edges. The output folder must be set before the first
 * picture, since Write reads it.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// Writes the few pictures of the demo scene into content/Sprites/Demo (run from the repository root:
// dotnet run --project tools/DemoArt). Each picture is a function of its pixel, in the dusk palette.

var outDir = Path.GetFullPath(args.Length > 0 ? args[0] : "content/Sprites/Demo");
Directory.CreateDirectory(outDir);
RL.SetTraceLogLevel(TraceLogLevel.Warning);

// Clamping t keeps each channel between its two ends, so the byte casts can't overflow; 28 to 120
// at 0.5 gives 74.
static Color Mix(Color a, Color b, float t)
{
    t = Math.Clamp(t, 0f, 1f);
    return new Color((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}

// Eases from 0 at e0 to 1 at e1 with no slope at either end; the two must differ, or it divides by
// zero.
static float Smooth(float e0, float e1, float x) { float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f); return t * t * (3 - 2 * t); }

static float Ridge(float x, int seed, float rough)
{
    // A few sines make a hill line that wraps at x = 0 and 1.
    float y = 0f, amp = 1f, total = 0f;
    for (int o = 1; o <= 5; o++)
    {
        float phase = (seed * 7919 % 97) * 0.37f * o;
        // Whole numbers of waves (1, 3, 5, 7, 9) are what make the line wrap.
        y += MathF.Sin(x * MathF.PI * 2f * (o * 2 - 1) + phase) * amp;
        total += amp;
        amp *= rough;
    }
    // Dividing by the summed amplitudes keeps the result within -1 to 1, whatever the roughness.
    return y / total;
}

void Write(string name, int w, int h, Func<int, int, Color> f)
{
    var img = RL.GenImageColor(w, h, new Color(0, 0, 0, 0));
    for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            RL.ImageDrawPixel(ref img, x, y, f(x, y));
    var path = Path.Combine(outDir, name + ".png");
    RL.ExportImage(img, path);
    RL.UnloadImage(img);
    Console.WriteLine($"{path} {w}x{h}");
}

var skyTop = new Color(28, 20, 64, 255);
var skyMid = new Color(120, 52, 120, 255);
var skyLow = new Color(250, 140, 90, 255);
Write("sky", 4, 256, (x, y) =>
{
    float t = y / 255f;
    // Both halves meet at skyMid, so there is no seam near row 153.
    return t < 0.6f ? Mix(skyTop, skyMid, t / 0.6f) : Mix(skyMid, skyLow, (t - 0.6f) / 0.4f);
});

Write("sun", 128, 128, (x, y) =>
{
    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(64, 64)) / 64f;
    float core = 1f - Smooth(0.42f, 0.46f, d);
    // In the corners d passes 1, and a negative base under a fractional power would give NaN,
    // hence the clamp.
    float glow = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 2.2f) * 0.6f;
    float a = Math.Clamp(core + glow, 0f, 1f);
    return Mix(new Color(255, 170, 90, 255), new Color(255, 236, 180, 255), core) with { A = (byte)(a * 255) };
});

void Range(string name, int seed, float rough, float baseLine, float height, Color top, Color bottom)
{
    const int w = 512, h = 128;
    Write(name, w, h, (x, y) =>
    {
        // Subtracted because y grows downwards: a peak has a smaller value. With 0.45 and 0.35 the
        // line stays between 0.10 and 0.80 of the height.
        float ridge = baseLine - Ridge(x / (float)w, seed, rough) * height;
        float fy = y / (float)h;
        if (fy < ridge) return new Color(0, 0, 0, 0);
        float edge = Smooth(ridge, ridge + 0.01f, fy);
        var c = Mix(top, bottom, (fy - ridge) / Math.Max(0.05f, 1f - ridge));
        return c with { A = (byte)(255 * edge) };
    });
}
Range("mountains", 3, 0.55f, 0.45f, 0.35f, new Color(92, 58, 120, 255), new Color(60, 36, 92, 255));
Range("hills", 11, 0.45f, 0.55f, 0.25f, new Color(52, 38, 86, 255), new Color(34, 24, 60, 255));

Write("ground", 128, 64, (x, y) =>
{
    float grass = 10f + 3f * MathF.Sin(x / 128f * MathF.PI * 4f);
    if (y < grass) return new Color(96, 190, 110, 255);
    if (y < grass + 3) return new Color(60, 130, 80, 255);
    // The pattern repeats every 32 pixels across and 16 down, so the stripes tile at the picture's
    // edges.
    bool stripe = ((x + y * 2) / 16) % 2 == 0;
    return stripe ? new Color(120, 78, 60, 255) : new Color(104, 66, 52, 255);
});

Write("cloud", 128, 64, (x, y) =>
{
    var p = new Vector2(x + 0.5f, y + 0.5f);
    // Distances are in units of each circle's radius, so the minimum is below 1 inside their
    // union.
    float d = MathF.Min(MathF.Min(Vector2.Distance(p, new Vector2(38, 40)) / 20f, Vector2.Distance(p, new Vector2(66, 32)) / 26f), Vector2.Distance(p, new Vector2(94, 40)) / 18f);
    d = MathF.Min(d, MathF.Max(MathF.Abs(p.X - 66f) / 46f, MathF.Abs(p.Y - 46f) / 12f));
    float a = 1f - Smooth(0.85f, 1f, d);
    return new Color((byte)255, (byte)(226 + y / 4), (byte)(240 - y / 3), (byte)(a * 230));
});

Write("jet", 160, 64, (x, y) =>
{
    float u = x / 160f, v = y / 64f;
    // Fuselage: a tapered body pointing right.
    float half = 0.16f * MathF.Sqrt(Math.Clamp(u * 1.1f, 0f, 1f)) * (1f - Smooth(0.82f, 1f, u)) + 0.02f;
    bool body = MathF.Abs(v - 0.55f) < half && u > 0.04f;
    // Swept wing and tail fin.
    bool wing = u > 0.3f && u < 0.62f && v > 0.55f && v < 0.55f + (0.62f - u) * 1.1f;
    bool fin = u > 0.05f && u < 0.25f && v < 0.55f && v > 0.55f - (0.25f - u) * 2.2f + 0.05f;
    // Scaling u by 2.5, the picture's 160:64 aspect, keeps the canopy round.
    bool canopy = Vector2.Distance(new Vector2(u * 2.5f, v), new Vector2(0.68f * 2.5f, 0.46f)) < 0.09f;
    // The first match wins, so this order layers canopy over body, wing and fin.
    if (canopy) return new Color(120, 230, 255, 255);
    if (body) return v < 0.55f ? new Color(230, 236, 245, 255) : new Color(176, 186, 205, 255);
    if (wing) return new Color(150, 160, 185, 255);
    if (fin) return new Color(255, 96, 72, 255);
    return new Color(0, 0, 0, 0);
});
