using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Tests.Game.Fixtures;

/// <summary>
/// A shipped level loaded through the headless host with its jet carried from place to place (no gravity on it, put
/// down at rest and upright), so a test can visit the level's fixtures in the order of the flight.
/// </summary>
sealed class LevelVisit : IDisposable
{
    public readonly ShippedWorld w = new();
    public readonly Player jet;
    public readonly Rigidbody2D body;
    readonly string scene;

    public LevelVisit(string scene)
    {
        this.scene = scene;
        w.host.frameTime = 0.02f;
        w.host.LoadScene(scene);
        jet = w.host.Find("Player")!.GetComponent<Player>()!;
        body = jet.GetComponent<Rigidbody2D>()!;
        Steps(2);
        body.gravityScale = 0f;
    }

    public void Steps(int n = 1) => w.host.Step(n, 0.02f);

    public void Fly(float x, float y, int steps = 1)
    {
        body.transform.position = new Vector3(x, y, 0);
        body.transform.rotation = Quaternion.Identity;
        body.velocity = Vector2.Zero;
        body.angularVelocity = 0f;
        Steps(steps);
    }

    public GameObject? Find(string path) => w.host.Find(path);

    public T Get<T>(string path) where T : Component =>
        (w.host.Find(path) ?? throw new InvalidOperationException($"{scene} has no '{path}'")).GetComponent<T>()!;

    public void Dispose() => w.Dispose();
}
