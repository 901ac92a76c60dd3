using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>An object that breaks into loose physical pieces when hit by an obstacle, an explosion or its trigger object.</summary>
public class DestroyObjectInPieces : Behaviour
{
    /// <summary>The one object whose contact breaks this object.</summary>
    public GameObject? trigger;
    public GameObject?[] pieces = Array.Empty<GameObject?>();
    /// <summary>Template of a piece built from a sprite of <see cref="spritePath"/>.</summary>
    public GameObject? pieceP;
    [NonContent] public Sprite[] sprites = Array.Empty<Sprite>();
    public string spritePath = "";
    public PhysicsMaterial2D? physicsMaterial;
    public float piecesMass = 1f;
    [NonContent] public bool done;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (trigger == null || other.gameObject != trigger) return;
        foreach (var piece in pieces)
            if (piece != null) piece.AddComponent<Rigidbody2D>();
        Release();
        Destroy(this);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.collider;
        bool breaks = (!done && other.CompareTag(Tag.Obstacle.Text()))
                      || (trigger != null && collision.gameObject == trigger)
                      || other.gameObject.name.StartsWith("explosion", StringComparison.Ordinal);
        if (!breaks) return;
        foreach (var piece in pieces)
        {
            if (piece == null) continue;
            var rb = piece.AddComponent<Rigidbody2D>();
            rb.mass = piecesMass;
            rb.sharedMaterial = physicsMaterial;
        }
        done = true;
        Release();
        Destroy(this);
    }

    /// <summary>
    /// The whole object's own colliders go when it breaks: the loose pieces lie inside them and would
    /// otherwise stay trapped in the unbroken shape.
    /// </summary>
    void Release()
    {
        foreach (var c in GetComponents<Collider2D>()) c.enabled = false;
    }

    /// <summary>Loads the sprites at <see cref="spritePath"/> and spawns one piece per sprite from <see cref="pieceP"/>.</summary>
    [ContentCallable]
    public void LoadSpritesFromPath()
    {
        sprites = Assets.LoadAll<Sprite>(spritePath);
        var world = ItemGameObject.WorldTransform();
        if (pieceP is null || sprites.Length == 0) return;
        pieces = new GameObject?[sprites.Length];
        for (int i = 0; i < sprites.Length; i++)
        {
            var piece = GameManagement.InstantiateGameObject(pieceP, transform.position.XY(), world, gameObject.layer);
            var sr = piece.GetComponent<SpriteRenderer>() ?? piece.AddComponent<SpriteRenderer>();
            sr.sprite = sprites[i];
            piece.AddComponent<PolygonCollider2D>();
            pieces[i] = piece;
        }
    }

    /// <summary>Spawns a copy of every piece at this object's position under the World object.</summary>
    [ContentCallable]
    public void SpawnPiece()
    {
        var world = ItemGameObject.WorldTransform();
        foreach (var piece in pieces)
            if (piece != null) GameManagement.InstantiateGameObject(piece, transform.position.XY(), world, gameObject.layer);
    }
}
