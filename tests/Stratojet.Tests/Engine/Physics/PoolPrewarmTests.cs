using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Physics;

/// <summary>Logs its hooks by instance (a copy's fields start as its template's, so the log is kept apart).</summary>
public class HookCount : Behaviour
{
    public static readonly List<(HookCount who, string hook)> Log = new();
    protected override void Awake() => Log.Add((this, "Awake"));
    protected override void OnEnable() => Log.Add((this, "OnEnable"));
    protected override void Start() => Log.Add((this, "Start"));
    protected override void OnDisable() => Log.Add((this, "OnDisable"));
    public (int awakes, int enables, int starts, int disables) Counts()
        => (Count("Awake"), Count("OnEnable"), Count("Start"), Count("OnDisable"));
    int Count(string hook) => Log.Count(e => ReferenceEquals(e.who, this) && e.hook == hook);
}

/// <summary>
/// A pool filled ahead of play: its copies are built whole and parked switched off, touching nothing, and the
/// first use hands one out without making anything.
/// </summary>
public class PoolPrewarmTests : EngineWorld
{
    public PoolPrewarmTests()
    {
        ContactLog.Clear();
        HookCount.Log.Clear();
        StartHost();
        host.frameTime = 0.02f;
    }

    /// <summary>A floating ball (body, circle, hook counter) standing where a trigger zone lies, as a shot's template might.</summary>
    (GameObject template, GameObject zone) TemplateInsideZone()
    {
        var zone = Make.Box("zone", Vector2.Zero, new Vector2(10, 10), trigger: true);
        zone.AddComponent<ContactLog>();
        var template = Make.Body("shot", Vector2.Zero, 0.25f, gravityScale: 0f);
        template.AddComponent<HookCount>();
        template.SetActive(false); // a template does not play itself
        return (template, zone);
    }

    [Fact]
    public void Prewarmed_copies_are_built_and_parked_and_touch_nothing()
    {
        var (template, _) = TemplateInsideZone();
        template.SetActive(true);
        var pool = new GameObjectPool(template);
        template.SetActive(false);
        host.Step(1);
        ContactLog.Clear();

        // An active template's copies wake as new ones, then are switched off before any step.
        template.SetActive(true);
        Assert.Equal(3, pool.Prewarm(3));
        template.SetActive(false);
        Assert.Equal(3, pool.FreeCount);
        host.Step(5);
        Assert.Empty(ContactLog.Events);

        // Asking again for as many makes nothing; for more makes only the difference.
        Assert.Equal(0, pool.Prewarm(3));
        Assert.Equal(2, pool.Prewarm(5));
    }

    [Fact]
    public void A_prewarmed_copy_is_handed_out_whole_and_starts_once_at_its_first_use()
    {
        var (template, zone) = TemplateInsideZone();
        template.SetActive(true);
        var pool = new GameObjectPool(template);
        pool.Prewarm(1);
        template.SetActive(false);
        host.Step(1);
        ContactLog.Clear();

        var copy = pool.Get(new Vector3(1, 1, 0), Quaternion.Identity);
        var hooks = copy.GetComponent<HookCount>()!;
        var body = copy.GetComponent<Rigidbody2D>()!.body;
        Assert.Equal(0, pool.FreeCount);
        Assert.NotNull(body); // built at the prewarm, kept while parked
        host.Step(2);
        Assert.Same(body, copy.GetComponent<Rigidbody2D>()!.body);
        Assert.Equal((1, 2, 1, 1), hooks.Counts());
        // Back on, it is in the world: the zone hears it enter once, and a query finds it where it was placed.
        Assert.Equal(1, ContactLog.Count("zone", "TriggerEnter"));
        Assert.Same(copy, Physics2D.OverlapPoint(new Vector2(1, 1))?.gameObject);
        Assert.NotNull(zone);
    }

    sealed class HeardSounds : IAudioSystem
    {
        public readonly List<string> heard = new();
        public int Play(AudioClip clip, float volume, float pitch, bool loop) { heard.Add("play " + clip.name); return 1; }
        public void Stop(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public void PlayOneShot(AudioClip clip, float volume) => heard.Add("shot " + clip.name);
    }

    /// <summary>Plays a one-shot when it wakes, as a shot's launch sound does.</summary>
    public class BangOnEnable : Behaviour
    {
        public AudioClip? bang;
        protected override void OnEnable() => GetComponent<AudioSource>()!.PlayOneShot(bang);
    }

    [Fact]
    public void Filling_a_pool_plays_none_of_its_copies_sounds_but_a_copy_taken_out_plays_them()
    {
        var sounds = new HeardSounds();
        AudioDevice.current = sounds;
        try
        {
            var (template, _) = TemplateInsideZone();
            var clip = new AudioClip("Sounds/boom", "boom.wav", 0.5f);
            var source = template.AddComponent<AudioSource>();
            source.clip = clip; // plays on awake
            template.AddComponent<BangOnEnable>().bang = clip;
            template.SetActive(true);
            var pool = new GameObjectPool(template);
            template.SetActive(false);
            sounds.heard.Clear();

            template.SetActive(true);
            pool.Prewarm(3);
            template.SetActive(false);
            host.Step(2);
            // The template itself woke and was heard; its three parked copies were not.
            Assert.Equal(new[] { "play boom", "shot boom" }, sounds.heard);

            sounds.heard.Clear();
            pool.Get(new Vector3(1, 1, 0), Quaternion.Identity);
            host.Step(1);
            Assert.Equal(new[] { "play boom", "shot boom" }, sounds.heard);
        }
        finally { AudioDevice.current = SilentAudio.Instance; }
    }

    [Fact]
    public void A_switched_off_template_gives_copies_that_wake_at_their_first_use()
    {
        var (template, _) = TemplateInsideZone();
        var pool = new GameObjectPool(template);
        Assert.Equal(2, pool.Prewarm(2));
        Assert.Equal(2, pool.FreeCount);
        host.Step(1);
        Assert.Empty(ContactLog.Events);

        var copy = pool.Get(new Vector3(2, 0, 0), Quaternion.Identity);
        host.Step(2);
        var hooks = copy.GetComponent<HookCount>()!;
        Assert.Equal((1, 1, 1, 0), hooks.Counts());
        Assert.True(copy.activeInHierarchy);
        Assert.Equal(1, ContactLog.Count("zone", "TriggerEnter"));
    }
}
