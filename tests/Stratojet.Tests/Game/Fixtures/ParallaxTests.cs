using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Fixtures;

/// <summary>Puts the camera where the test says in every frame's Update, as the jet's camera follow does.</summary>
public class CameraRig : Behaviour
{
    public Vector2 target;
    protected override void Update() => transform.position = new Vector3(target, transform.position.Z);
}

public class ParallaxTests
{
    /// <summary>A camera at (cameraX, 0, -100) and a background root at height rootY with a plane and the pieces given.</summary>
    static string Scene(string parallaxFields, float rootY = 0f, string pieces = "", bool plane = true, float cameraX = 0f) => $$"""
        { "name": "Main Camera", "tag": "MainCamera", "position": [{{cameraX}}, 0, -100],
          "components": [ { "type": "Camera" }, { "type": "CameraRig", "fields": { "target": [{{cameraX}}, 0] } } ] },
        { "name": "Background", "position": [0, {{rootY}}, 0],
          "components": [ { "type": "MoveParallax", "fields": { {{parallaxFields}} } } ],
          "children": [ {{(plane ? """{ "name": "Plane", "position": [0, 0, 900] }""" + (pieces.Length > 0 ? "," : "") : "")}} {{pieces}} ] }
        """;

    static string Piece(string name, float x, float y, float z) =>
        $$"""{ "name": "{{name}}", "tag": "ParallaxObject", "position": [{{x}}, {{y}}, {{z}}] }""";

    static void MoveCamera(FixtureWorld w, float x, float y)
    {
        w.Get("Main Camera").GetComponent<CameraRig>()!.target = new Vector2(x, y);
        w.Steps();
    }

    [Theory]
    // camera x, piece x, the piece's x afterwards (boundary 500: pieces move by whole periods of 990)
    [InlineData(0f, -600f, 390f)]      // 100 past the near boundary: 110 inside the far one
    [InlineData(0f, 600f, -390f)]
    [InlineData(1000f, 499f, 1489f)]   // just past: just inside the other side
    [InlineData(0f, -2600f, 370f)]     // far behind (a jump of the camera): back in one frame
    [InlineData(0f, -500f, -500f)]     // on the boundary: stays
    [InlineData(0f, 499f, 499f)]
    public void APieceTooFarBehindOrAheadMovesByWholePeriodsToTheOtherSide(float cameraX, float pieceX, float expectedX)
    {
        // The world's first frame is the one that sees the piece out of bounds.
        using var w = new FixtureWorld(Scene("", pieces: Piece("Hill", pieceX, 7, 120), cameraX: cameraX));
        Assert.Equal(new Vector3(expectedX, 7, 120), w.Get("Background/Hill").transform.position);
    }

    [Fact]
    public void ThePlaneStaysUnderTheCameraAndAMissingPlaneIsSkipped()
    {
        using (var w = new FixtureWorld(Scene("")))
        {
            MoveCamera(w, 321, 40);
            var plane = w.Get("Background/Plane").transform.position;
            Assert.Equal(new Vector3(321, 40, 900), plane);
        }
        using (var w = new FixtureWorld(Scene("", plane: false, pieces: Piece("Hill", -600, 0, 40))))
        {
            Assert.Equal(390f, w.Get("Background/Hill").transform.position.X);
            Assert.Empty(w.debugLog);
        }
    }

    [Theory]
    // moveUpSpeed, moveDownSpeed, camera heights in turn, the root's height after each (root starts at 0, camera at 0)
    [InlineData(1f, 1f, new[] { 40f, -25f, 300f }, new[] { 40f, -25f, 300f })]   // keeps its height relative to the camera
    [InlineData(2f, 1f, new[] { 40f, -25f }, new[] { 20f, -25f })]
    [InlineData(1f, 4f, new[] { 40f, -40f }, new[] { 40f, -10f })]
    public void TheRootFollowsTheCameraHeightDividedByTheDivisorOfItsSide(float up, float down, float[] cameraYs, float[] rootYs)
    {
        using var w = new FixtureWorld(Scene($"\"moveUpSpeed\": {up}, \"moveDownSpeed\": {down}", pieces: Piece("Hill", 0, 5, 40)));
        for (int i = 0; i < cameraYs.Length; i++)
        {
            MoveCamera(w, 10 * i, cameraYs[i]);
            Assert.Equal(rootYs[i], w.Get("Background").transform.position.Y, 4);
            // The pieces go with the root.
            Assert.Equal(rootYs[i] + 5f, w.Get("Background/Hill").transform.position.Y, 4);
        }
    }

    [Fact]
    public void TheBackgroundMovesInTheFrameTheCameraMoves()
    {
        using var w = new FixtureWorld(Scene("\"moveUpSpeed\": 2"));
        MoveCamera(w, 0, 30);
        // The camera was moved in this frame's Update; the root followed in the same frame, not the next.
        Assert.Equal(15f, w.Get("Background").transform.position.Y, 4);
    }

    [Fact]
    public void WithDynamicSetTheStartWaitsUntilTheCameraIsAboveTheRoot()
    {
        using var w = new FixtureWorld(Scene("\"dynamicSet\": true", rootY: 50));
        var bg = w.Get("Background").GetComponent<MoveParallax>()!;
        foreach (var y in new[] { 0f, 30f, 50f })
        {
            MoveCamera(w, 0, y);
            Assert.False(bg.posSet);
            Assert.Equal(50f, bg.transform.position.Y);
        }
        MoveCamera(w, 0, 60);
        Assert.True(bg.posSet);
        Assert.Equal(new Vector2(0, 60), bg.cameraStartPos);
        MoveCamera(w, 0, 80);
        Assert.Equal(70f, bg.transform.position.Y, 4);
        MoveCamera(w, 0, 40);
        Assert.Equal(30f, bg.transform.position.Y, 4);
    }

    [Theory]
    [InlineData("moveUpSpeed", "0")]
    [InlineData("moveDownSpeed", "-2")]
    public void ADivisorOfZeroOrLessIsReportedAndOneIsUsed(string field, string value)
    {
        using var w = new FixtureWorld(Scene($"\"{field}\": {value}"));
        Assert.Equal(1, w.Faults($"MoveParallax on 'Background', {field}"));
        Assert.Contains(w.GameLogTexts, t => t.Contains(field) && t.Contains("1 is used"));
        foreach (var y in new[] { 30f, -30f })
        {
            MoveCamera(w, 0, y);
            Assert.Equal(y, w.Get("Background").transform.position.Y, 4);
        }
    }

    [Fact]
    public void OnlyPiecesActiveAtTheStartAreRecycled()
    {
        using var w = new FixtureWorld(Scene("", pieces: Piece("Hill", -505, 0, 40) + "," +
            """{ "name": "Spare", "tag": "ParallaxObject", "active": false, "position": [-600, 0, 40] }"""));
        w.Get("Background/Spare").SetActive(true);
        w.Steps();
        Assert.Equal(485f, w.Get("Background/Hill").transform.position.X);
        Assert.Equal(-600f, w.Get("Background/Spare").transform.position.X);
    }
}

public class Level1BackgroundTests
{
    [Theory]
    [InlineData(1.7f, 0f)]        // one way at the top speed of 100 units/s (per frame), 5100 units
    [InlineData(-1.7f, 0f)]
    [InlineData(0.3f, 1.4f)]      // back and forth over the level at speeds that change every two seconds
    public void TheWrappingLayersCoverTheViewWithoutGapsOnALongFlight(float speed, float speedSwing)
    {
        using var w = new ShippedWorld();
        w.host.LoadScene("Level1");
        w.host.Step();
        w.host.Find("Player")!.SetActive(false);   // the test flies the camera itself
        var cam = Camera.main!;
        var bg = w.host.Find("Background")!.transform;
        var pieces = Enumerable.Range(0, bg.childCount).Select(bg.GetChild).ToArray();
        var layers = new[] { "MountainsFar", "MountainsNear", "Hills" }
            .Select(prefix => pieces.Where(t => t.gameObject.name.StartsWith(prefix, StringComparison.Ordinal)).Select(t => t.GetComponent<SpriteRenderer>()!).ToArray())
            .ToArray();
        Assert.All(layers, l => Assert.True(l.Length >= 3));

        float x = 0f, v = speed;
        for (int frame = 0; frame < 3000 + (speedSwing > 0 ? 7800 : 0); frame++)
        {
            if (speedSwing > 0)
            {
                if (frame % 120 == 0) v = MathF.Sign(v) * (speed + speedSwing * (frame / 120 % 5) / 4f);
                if (x > 1200f) v = -MathF.Abs(v);
                if (x < -300f) v = MathF.Abs(v);
            }
            x += v;
            cam.transform.position = new Vector3(x, 0, -100);
            w.host.Step();
            foreach (var layer in layers)
            {
                var spans = layer.Select(r => (lo: r.transform.position.X - r.size.X / 2, hi: r.transform.position.X + r.size.X / 2))
                    .OrderBy(s => s.lo).ToArray();
                for (int i = 1; i < spans.Length; i++)
                    Assert.True(spans[i].lo <= spans[i - 1].hi, $"frame {frame}: a gap of {spans[i].lo - spans[i - 1].hi} in {layer[0].name}'s layer");
                // What the widest view (45 degrees at the jet's top speed, a 2:1 window) sees at the layer's depth.
                float half = (layer[0].transform.position.Z + 100f) * MathF.Tan(22.5f * Mathf.Deg2Rad) * 2f;
                Assert.True(spans[0].lo < x - half && spans[^1].hi > x + half, $"frame {frame}: {layer[0].name}'s layer does not reach the edge of the view");
            }
        }
    }
}
