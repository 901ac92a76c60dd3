using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Benchmarks;

/// <summary>
/// The test range's brick wall, headless: standing idle, then shot by 10 shells a second (each breaks a
/// brick, explodes and the brick releases its pickup); knocked-out bricks are put back, so the wall never
/// runs out and the grid reads the edited map again. Whole frames: bytes and cost; then bytes per brick.
/// </summary>
public sealed class BricksBenchmark : IBenchmark
{
    public string name => "bricks";
    public string description => "a brick wall shot 10 times a second on the test range: bytes and cost per frame";

    const float ShotsPerSecond = 10f;

    HeadlessHost host = null!;
    Player jet = null!;
    Tilemap map = null!;
    DestroyableGrid grid = null!;
    GameObject shellTemplate = null!;
    Item weapon = null!;
    Vector3Int[] cells = Array.Empty<Vector3Int>();
    string[] tiles = Array.Empty<string>();
    float shotDebt;
    int shots;

    public void Run(string[] args)
    {
        GameSetup.ResetProcessState();
        GameSetup.RegisterContentTypes();
        var data = Path.Combine(Path.GetTempPath(), "sj-bench-bricks");
        using var h = HeadlessHost.Create(ContentLibrary.DefaultRoot, data, GameSetup.Assembly);
        host = h;
        host.LoadScene("Test");
        host.Step(5);
        jet = GameObject.FindWithTag("Player")!.GetComponent<Player>()!;
        jet.invincible = true;
        var wall = GameObject.Find("BrickWall") ?? throw new InvalidOperationException("the test range has no BrickWall");
        map = wall.GetComponent<Tilemap>()!;
        grid = wall.GetComponent<DestroyableGrid>()!;
        var filled = new List<TileCell>();
        map.GetFilledCells(filled);
        cells = filled.Select(c => c.cell).ToArray();
        tiles = filled.Select(c => c.tile).ToArray();
        shellTemplate = Assets.Load<GameObject>("Sprites/Projectiles/shell_prefab")!;
        weapon = Assets.Load<Item>("Data/Weapons/Primary/wp_pr_Twin")!;

        Report("brick wall standing", 300, shoot: false);
        Report("brick wall shot 10 times a second (bullet, explosion, pickup)", 600, shoot: true);
        Console.WriteLine($"  bricks broken: {broken}, shots: {shots}");

        // One brick on its own: the grid's part of a break (clear, debris, sound, release of the pickup).
        var item = grid.specialItems![2]!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int n = 200;
        for (int i = 0; i < n; i++)
        {
            var c = cells[i % cells.Length];
            map.SetTile(c, "brick");
            grid.InstantiateSpecialItem(item, c);
        }
        long perBrick = (GC.GetAllocatedBytesForCurrentThread() - before) / n;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) map.SetTile(cells[i % cells.Length], "qBrickZ");
        for (int i = 0; i < n; i++) grid.CheckTileForResource(cells[i % cells.Length], Vector2.Zero);
        long perHitOnSteel = (GC.GetAllocatedBytesForCurrentThread() - before) / n;
        Console.WriteLine($"  break a brick and release its pickup: {perBrick,7} bytes; a hit on an indestructible brick: {perHitOnSteel,3} bytes");
    }

    int broken;

    void Frame(bool shoot)
    {
        if (shoot)
        {
            shotDebt += ShotsPerSecond * host.frameTime;
            while (shotDebt >= 1f)
            {
                shotDebt -= 1f;
                // From the left of the wall, at one of its eight rows, flying right.
                var pos = new Vector3(12f, -9f + (shots % 8) * 2f, 0f);
                shots++;
                var go = EngineObject.Instantiate(shellTemplate, pos, Rotation.Z(-90f));
                go.layer = Player.JetBulletsLayer;
                var b = go.GetComponent<Bullet>()!;
                b.id = jet.id;
                b.item = weapon;
                b.Shoot(30f, jet);
            }
        }
        host.Step();
        // Knocked-out bricks come back, so the wall stays a wall.
        for (int i = 0; i < cells.Length; i++)
        {
            if (map.HasTile(cells[i])) continue;
            broken++;
            map.SetTile(cells[i], tiles[i]);
        }
    }

    void Report(string label, int frames, bool shoot)
    {
        for (int i = 0; i < 60; i++) Frame(shoot);
        var t = FrameTiming.Measure(frames, () => Frame(shoot));
        Console.WriteLine($"  {label,-64} {t.bytesPerFrame,9:0.0} bytes/frame  median {t.median:0.000} ms  p99 {t.p99:0.000} ms  gen0 {t.gen0Collections}");
    }
}
