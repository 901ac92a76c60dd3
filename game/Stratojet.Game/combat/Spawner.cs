using System.Collections;
using System.Numerics;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>
/// Releases an item at its own position every <see cref="frequency"/> seconds, from its start on: the set
/// item, or one drawn from the random list. Each released object is removed after <see cref="destroyTime"/>;
/// with <see cref="addForce"/> the spawner's own body gets a push along its up direction at each release.
/// </summary>
public class Spawner : Behaviour
{
    public Item? item;
    /// <summary>Drawn from when no item is set (the first entry is never drawn).</summary>
    public ItemList? randomItemsList;
    /// <summary>Seconds between releases; the first comes this long after the start.</summary>
    public float frequency = 1f;
    /// <summary>Lifetime of each released object, in seconds.</summary>
    public float destroyTime = 2f;
    public float forceForRG = 100f;
    public bool addForce;

    Rigidbody2D? body;
    WaitForSeconds? wait;
    bool warnedShortList, warnedNoBody;

    /// <summary>How many objects this spawner has released.</summary>
    public int Released { get; private set; }

    protected override void Start()
    {
        body = GetComponent<Rigidbody2D>();
        if (!(frequency > 0f))
            EngineLog.Warning($"The spawner '{name}' has a frequency of {frequency}: it releases once every frame.");
        wait = new WaitForSeconds(frequency);
        StartCoroutine(SpawnObject());
    }

    public IEnumerator SpawnObject()
    {
        while (true)
        {
            yield return wait;
            if (item is not null) InstantiateTimedItem(item);
            else if (randomItemsList is not null && RandomItem() is { } drawn) InstantiateTimedItem(drawn);
        }
    }

    /// <summary>Releases one item at the spawner (no parent), removed after its lifetime; pushes the spawner's own body when set to.</summary>
    public void InstantiateTimedItem(Item item)
    {
        var prefab = item.prefab;
        if (prefab is not null)
        {
            var go = Instantiate(prefab, transform.position, prefab.transform.rotation);
            Destroy(go, destroyTime);
            Released++;
        }
        if (!addForce) return;
        if (body == null)
        {
            if (!warnedNoBody)
            {
                warnedNoBody = true;
                EngineLog.Warning($"The spawner '{name}' is set to push itself but has no Rigidbody2D.");
            }
            return;
        }
        var up = transform.up;
        body.AddForce(new Vector2(up.X, up.Y) * forceForRG);
    }

    /// <summary>
    /// An entry of the random list drawn from the second to the last (the first is never drawn). A list with
    /// fewer than two entries has nothing to draw: null, and the release is skipped (told once).
    /// </summary>
    public Item? RandomItem()
    {
        var list = randomItemsList;
        if (list is null) return null;
        if (list.Count < 2)
        {
            if (!warnedShortList)
            {
                warnedShortList = true;
                EngineLog.Warning($"The random item list '{list.assetPath}' of the spawner '{name}' has {list.Count} entries; at least 2 are needed (the first is never drawn): nothing is released.");
            }
            return null;
        }
        return list[GameRandom.Range(1, list.Count)];
    }
}
