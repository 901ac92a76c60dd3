using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Tests.Game.Combat;

/// <summary>
/// The shipped jet (no save loaded, nose up at the origin) without gravity, with a loadout chosen by the test, plus
/// any extra objects. Test weapons are written as data assets under "Data/TestWeapons/".
/// </summary>
public sealed class CombatRig : JetWorld
{
    /// <param name="weapons">asset paths of the loadout before the basic weapon</param>
    /// <param name="objects">extra scene objects (JSON, each followed by a comma)</param>
    /// <param name="weaponAssets">test weapons: name → the JSON of its fields</param>
    /// <param name="primary">the jet's primary ammunition at the start</param>
    /// <param name="secondary">the jet's secondary ammunition at the start</param>
    /// <param name="special">the jet's special ammunition at the start</param>
    /// <param name="jetOverrides">more component overrides on the jet (JSON, each led by a comma)</param>
    /// <param name="prepareContent">changes the copied content (given its folder) before the scene is written</param>
    /// <param name="scene">the name the test scene is written and loaded under</param>
    /// <param name="beforeLoad">runs after the host starts, before the scene loads</param>
    public CombatRig(string[]? weapons = null, string objects = "", Dictionary<string, string>? weaponAssets = null,
                     int primary = 0, int secondary = 0, int special = 0, string jetOverrides = "", Action<string>? prepareContent = null,
                     string scene = "CombatTest", Action? beforeLoad = null)
        : base(new JetScene
        {
            name = scene, objects = objects, jetOverrides = jetOverrides,
            player = $"\"loadData\": false, \"weapons\": [ {string.Join(", ", (weapons ?? Array.Empty<string>()).Select(w => $"\"{w}\""))} ], "
                     + $"\"ammoPrimary\": {primary}, \"ammoSecondary\": {secondary}, \"ammoSpecial\": {special}",
            content = c =>
            {
                prepareContent?.Invoke(c.root);
                foreach (var (n, fields) in weaponAssets ?? new())
                    c.Write($"Data/TestWeapons/{n}.json", $$"""{ "kind": "data", "type": "Weapon", "fields": {{fields}} }""");
            },
            beforeLoad = beforeLoad is null ? null : _ => beforeLoad(),
        })
    { }

    /// <summary>A weapon's fields with the shipped laser bolt and small explosion unless given.</summary>
    public static string WeaponFields(string ammoType = "Primary", int clipSize = 10, float reloadTime = 1f, string shotStyle = "Single",
        float amount = 8f, float delay = 0.2f, float force = 80f, bool destructible = true,
        string prefab = "Sprites/Projectiles/laserBolt_prefab", string? explosion = "Sprites/Fx/explosionSmall_prefab", string name = "Test gun")
    {
        var ex = explosion is null ? "" : $$""", "explosion": { "asset": "{{explosion}}" }""";
        return $$"""{ "itemName": "{{name}}", "ammoType": "{{ammoType}}", "clipSize": {{clipSize}}, "reloadTime": {{reloadTime}}, "shotStyle": "{{shotStyle}}", "amount": {{amount}}, "delay": {{delay}}, "force": {{force}}, "destructible": {{(destructible ? "true" : "false")}}, "prefab": { "asset": "{{prefab}}" }{{ex}} }""";
    }

    public Bullet[] Bullets => GameObject.FindObjectsOfType<Bullet>();
    public Bullet[] LiveBullets => Bullets.Where(b => !b.Exploded).ToArray();

    /// <summary>Explosion objects alive now.</summary>
    public int Explosions => GameObject.FindObjectsOfType<DestroyObjectAfterTime>().Count(d => d.isExplosionObject);

    public Vector2 Mount(int i) => jet.activeWeaponTransform[i]!.position.XY();
}
