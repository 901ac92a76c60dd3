using System.Collections;
using System.Numerics;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

// Services of the level controller that the jet, its pickups and the zones call: log messages, buffs,
// the mission log, the key group with the objective targets, the target indicator and camera zoom.
public partial class GUIManager
{
    public const string DefenseBuff = "DefenseBuff", DestroyBuff = "DestroyBuff", FireRateBuff = "FireRateBuff";
    /// <summary>At most this many buffs run at once.</summary>
    public const int MaxBuffs = 2;
    /// <summary>The mission log's standard line, for missions without an entry template of their own.</summary>
    public const string MissionLogEntryPath = "Data/UIElements/MissionLogEntry";
    /// <summary>Reach of the target ray in world units.</summary>
    public const float TargetRayLength = 450f;

    /// <summary>Each mission log entry with the mission it shows, in the order taken.</summary>
    readonly List<(Mission mission, Transform entry)> missionEntries = new();

    public void ShowLogMessage(string text, Color color, Sprite? sprite)
    {
        if (player == null) return;
        GameManagement.ShowLogMessage(player.transform.position.XY(), fx, text, color, sprite);
    }

    /// <summary>Starts a buff pickup's effect with its icon, or gives a running one of the same name its full time again.</summary>
    public void Buff(Item item)
    {
        if (buffsActive > 0)
        {
            if (activeBuffs.TryGetValue(item.itemName, out var running) && running != null)
            {
                running.Restart();
                return;
            }
            if (buffsActive >= MaxBuffs) return;
        }
        if (player == null) return;
        if (buffEffectsOf != player)
        {
            // The effects as delegates, made once per jet.
            buffEffectsOf = player;
            defenseEffect = player.ManageDefenseAura;
            destroyEffect = player.ManageDestroyAura;
            fireRateEffect = player.IncreaseFireRate;
        }
        Action<bool>? effect = item.itemName switch
        {
            // The two auras both make the jet indestructible: never both at once.
            DefenseBuff when !IsRunning(DestroyBuff) => defenseEffect,
            DestroyBuff when !IsRunning(DefenseBuff) => destroyEffect,
            FireRateBuff => fireRateEffect,
            _ => null,
        };
        if (effect is null) return;
        if (buffObj == null || panelBuffs == null)
        {
            EngineLog.Warning($"The buff '{item.itemName}' cannot run: the level has no buff icon template or icon row.");
            return;
        }
        buffsActive++;
        // Icons come from a pool (made at the level's start) and go back to it when their buff ends.
        var icon = GameManagement.PoolOf(buffObj).Get(panelBuffs);
        icon.transform.SetAsLastSibling();
        icon.transform.localScale = Vector3.One;
        buffImages.Clear();
        GatherShownImages(icon.transform, buffImages);
        foreach (var image in buffImages)
        {
            if (image.gameObject.name.StartsWith("BuffObj", StringComparison.Ordinal))
            {
                if (image.sprite == null) break;
                continue;
            }
            image.sprite = item.sprite;
        }
        buffImages.Clear();
        var buff = icon.GetComponent<Buff>() ?? icon.AddComponent<Buff>();
        buff.action = effect;
        buff.onDestroyAction = disableBuff ??= DisableBuff;
        buff.buffItem = item;
        activeBuffs[item.itemName] = buff;
        buff.StartCooldown();
    }

    Player? buffEffectsOf;
    Action<bool>? defenseEffect, destroyEffect, fireRateEffect;
    Action<string>? disableBuff;
    readonly List<Image> buffImages = new();
    readonly List<Image> ownImages = new(2);

    /// <summary>The images of an object and its children that are shown (on active objects), in hierarchy order.</summary>
    void GatherShownImages(Transform t, List<Image> into)
    {
        if (!t.gameObject.activeInHierarchy) return;
        t.gameObject.GetComponents(ownImages);
        into.AddRange(ownImages);
        ownImages.Clear();
        for (int i = 0; i < t.childCount; i++) GatherShownImages(t.GetChild(i), into);
    }

    bool IsRunning(string buffName) => activeBuffs.TryGetValue(buffName, out var b) && b != null;

    public void DisableBuff(string buffName)
    {
        if (activeBuffs.Remove(buffName)) buffsActive--;
    }

    /// <summary>
    /// A taken mission gets a new line; a completed one has its own line struck through and moved to the end.
    /// Each line is kept with its mission, so missions taken after a completion strike their own lines.
    /// </summary>
    public void UpdateMissionLog(Mission mission, int index)
    {
        if (missionLogTransform == null) return;
        if (mission.completed)
        {
            int at = -1;
            for (int i = 0; i < missionEntries.Count; i++)
                if (ReferenceEquals(missionEntries[i].mission, mission) && missionEntries[i].entry != null) { at = i; break; }
            if (at < 0) return; // no line of this mission in this level
            var entry = missionEntries[at].entry;
            missionEntries.RemoveAt(at);
            var text = entry.GetComponentInChildren<Text>();
            if (text != null) text.text = StruckText(mission);
            entry.SetAsLastSibling();
            return;
        }
        var template = MissionLineTemplate(mission);
        if (template == null)
        {
            EngineLog.Warning($"The mission '{mission.missionName}' has no log entry template (prefab), and there is none at '{MissionLogEntryPath}'.");
            return;
        }
        // Made at the level's start for the scene's mission markers (see PrewarmMissionLines).
        var line = GameManagement.PoolOf(template).Get(missionLogTransform);
        line.transform.localScale = Vector3.One;
        var lineText = line.GetComponentInChildren<Text>();
        if (lineText != null) lineText.text = mission.message;
        missionEntries.Add((mission, line.transform));
    }

    GameObject? standardMissionLine;

    /// <summary>The template of a mission's log line: its own, else the HUD's standard line.</summary>
    GameObject? MissionLineTemplate(Mission mission)
    {
        if (mission.prefab != null) return mission.prefab;
        return standardMissionLine ??= Assets.Load<GameObject>(MissionLogEntryPath);
    }

    /// <summary>A log line for each mission a marker of the scene hands out, made before play, and the
    /// struck-through texts of those missions.</summary>
    void PrewarmMissionLines()
    {
        if (missionLogTransform == null) return;
        var counts = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        foreach (var marker in GameObject.FindObjectsOfType<MissionScript>())
        {
            if (marker.mission is not { } m) continue;
            var template = MissionLineTemplate(m);
            if (template != null) counts[template] = counts.GetValueOrDefault(template) + 1;
            StruckText(m);
        }
        foreach (var (template, n) in counts) GameManagement.PoolOf(template).Prewarm(n);
    }

    // Each mission's struck-through line with the text it was made from.
    readonly Dictionary<Mission, (string from, string struck)> struckTexts = new(ReferenceEqualityComparer.Instance);

    string StruckText(Mission mission)
    {
        var message = mission.message;
        if (struckTexts.TryGetValue(mission, out var t) && ReferenceEquals(t.from, message)) return t.struck;
        var struck = TextTools.StrikeThrough(message);
        struckTexts[mission] = (message, struck);
        return struck;
    }

    /// <summary>The lines of the mission log that belong to missions still open, in the order taken.</summary>
    public int openMissionLines => missionEntries.Count;

    /// <summary>Points the target indicator at what lies ahead of the jet: the health of a damageable body, else hidden.</summary>
    public void RaycastOnEnvironment()
    {
        if (player == null || radarEnd == null) return;
        var origin = player.transform.position.XY();
        var direction = radarEnd.position.XY() - origin;
        // Pickups and zones are triggers: the ray passes through them.
        var hit = Physics2D.Raycast(origin, direction, TargetRayLength, raycastLayerMask, hitTriggers: false);
        var body = hit ? hit.collider!.attachedRigidbody : null;
        if (hit && !hit.collider!.isTrigger && body != null && body.gameObject != gameObject
            && body.GetComponent<IDamageable>() is { } damageable)
        {
            if (!targetLock) SetTargetHealthIndicator(true);
            if (targetHP != null) targetHP.fillAmount = damageable.GetHealthRatio();
            targeted = ObjectHandle.Of(hit.collider.gameObject);
            PlaceTargetBar(body.transform.position.XY());
        }
        else if (targetLock || targetedObject != null) SetTargetHealthIndicator(false);
    }

    /// <summary>World units above the target's centre where its health bar floats.</summary>
    public float targetBarHeight = 5f;
    RectTransform? targetBarRect;
    Transform? targetBarCanvas;

    /// <summary>
    /// The target's health bar sits above the target, not among the jet's own bars: it is moved, in the units of
    /// the jet's upright bar surface, to the target's position.
    /// </summary>
    void PlaceTargetBar(Vector2 target)
    {
        if (targetHP == null) return;
        if (targetBarRect == null)
        {
            var bar = targetHP.transform.parent != null ? targetHP.transform.parent.parent : null;
            targetBarRect = bar != null ? bar.GetComponent<RectTransform>() : null;
            targetBarCanvas = bar != null ? bar.parent : null;
            if (targetBarRect == null || targetBarCanvas == null) return;
        }
        float scale = targetBarCanvas!.lossyScale.X;
        if (MathF.Abs(scale) < 1e-6f) return;
        var offset = target + new Vector2(0f, targetBarHeight) - targetBarCanvas.position.XY();
        targetBarRect.anchoredPosition = offset / scale;
    }

    public void SetTargetHealthIndicator(bool value)
    {
        if (!value) targeted = ObjectHandle.None;
        var indicator = targetHP != null ? targetHP.transform.parent : null;
        if (indicator != null && indicator.gameObject.activeSelf != value) indicator.gameObject.SetActive(value);
        targetLock = value;
    }

    public void UpdateTargetHealthIndicator(float value)
    {
        if (targetHP != null) targetHP.fillAmount = value;
    }

    /// <summary>
    /// Moves the camera in depth towards <paramref name="value"/>, a little every physics step, until within 0.1
    /// of it. With <paramref name="zoomChange"/> false it only ever moves out towards a nearer depth (the exit of a zoom zone).
    /// </summary>
    public IEnumerator CameraZoom(Camera cam, float value, bool zoomChange)
    {
        float t = cam.transform.position.Z;
        yield return zoomWait;
        bool decrease;
        if (zoomChange)
        {
            if (value + 0.1f < t) decrease = true;
            else if (t < value - 0.1f) decrease = false;
            else yield break;
        }
        else
        {
            if (t < value - 0.1f) decrease = false;
            else yield break;
        }
        while (cam != null && (decrease ? value + 0.1f < t : t < value - 0.1f))
        {
            t = Mathf.Lerp(t, value, Time.fixedDeltaTime);
            var p = cam.transform.position;
            cam.transform.position = new Vector3(p.X, p.Y, t);
            yield return WaitForFixedUpdate.Instance;
        }
    }

    static readonly WaitForSeconds zoomWait = new(0.1f);

    /// <summary>
    /// The key group (the object tagged "Key"): its active key items (tagged "Item") lead the objective arrow in
    /// hierarchy order, then its "Enemy" and its "Target"; a collected key leaves the arrow's list.
    /// </summary>
    void PrepareKeyGroup()
    {
        var group = GameObject.FindWithTag("Key");
        if (group == null) return;
        var indicator = GetComponent<DirectionIndicator>();
        var keys = new List<Transform>();
        foreach (var t in group.GetComponentsInChildren<Transform>(false))
            if (t.gameObject.CompareTag(Tag.Item)) keys.Add(t);
        foreach (var key in keys)
        {
            var item = key.GetComponent<ItemGameObject>();
            if (item != null && indicator != null) item.destroyActionDelegate = indicator.RemoveTarget;
        }
        if (indicator != null)
        {
            foreach (var key in keys) indicator.targets.Add(key);
            var enemy = group.transform.Find("Enemy");
            if (enemy != null) indicator.targets.Add(enemy);
            var target = group.transform.Find("Target");
            if (target != null) indicator.targets.Add(target);
        }
        keysToPickup = keys.Count;
        UpdateKeys(0);
    }
}
