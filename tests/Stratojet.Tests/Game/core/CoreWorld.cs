/*
 * Builds the content that save and level tests run on: six weapons, two item lists, two paintings
 * and seven empty scenes, written as files before the host starts. Weapon, List and Png write one
 * asset each, and NewJet makes a player inside the running host. A test picks the starting scene
 * through the constructor.
 */
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Tests.Game.Core;

/// <summary>
/// A headless host over a small content folder with the item lists, paintings and level scenes the save
/// and level code loads, and the game's static state put back to its start values.
/// </summary>
public sealed class CoreWorld : HostedWorld
{
    public CoreWorld(string scene = "Level2")
    {
        Weapon("Data/Weapons/Primary/wp_pr_Basic", "Laser");
        Weapon("Data/Weapons/Primary/wp_pr_A", "Alpha");
        Weapon("Data/Weapons/Primary/wp_pr_B", "Bravo");
        Weapon("Data/Weapons/Primary/wp_pr_C", "Charlie");
        Weapon("Data/Weapons/Primary/wp_pr_D", "Delta");
        Weapon("Data/Weapons/Secondary/wp_sc_E", "Echo");
        // Holds neither the basic laser nor the secondary weapon, while WeaponsData below names
        // all six.
        List("Data/Weapons/PrimaryWeaponList", "Primary/wp_pr_A", "Primary/wp_pr_B", "Primary/wp_pr_C", "Primary/wp_pr_D");
        List("Data/Weapons/WeaponsData", "Primary/wp_pr_Basic", "Primary/wp_pr_A", "Primary/wp_pr_B", "Primary/wp_pr_C", "Primary/wp_pr_D", "Secondary/wp_sc_E");
        Png("Player/Paintings/Rocket.png");
        Png("Player/Paintings/Tiger.png");
        foreach (var s in new[] { "MainMenu", "Tutorial", "Level1", "Level2", "Level3", "Level7", "Test" })
            content.Write($"Scenes/{s}.json", """{ "kind": "scene", "objects": [] }""");
        // Comes last because the host loads a scene that must already be on disk.
        StartHost().LoadScene(scene);
    }

    /// <summary>
    /// In this raw string single braces are literal JSON and double braces insert a value. The name
    /// goes in unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    void Weapon(string path, string name)
        => content.Write(path + ".json", $$"""{ "kind": "data", "type": "Weapon", "fields": { "itemName": "{{name}}" } }""");

    /// <summary>
    /// Items are given relative to Data/Weapons/ and written as a JSON array of full asset paths.
    /// </summary>
    void List(string path, params string[] items)
        => content.Write(path + ".json", $$"""{ "kind": "data", "type": "ItemList", "fields": { "itemList": [{{string.Join(", ", items.Select(i => $"\"Data/Weapons/{i}\""))}}] } }""");

    void Png(string rel)
    {
        var full = Path.Combine(content.root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, TinyPng);
    }

    /// <summary>A 1 by 1 PNG.</summary>
    public static readonly byte[] TinyPng = Convert.FromHexString(
        "89504E470D0A1A0A0000000D4948445200000001000000010806000000" + "1F15C489" +
        "0000000D49444154789C6360F8CFF01F0005FE02FE" + "A7359AE3" + "0000000049454E44AE426082");

    /// <summary>
    /// Needs the running host, because the basic weapon is loaded from the content folder. The jet
    /// starts with that single weapon and no other components added here.
    /// </summary>
    public Player NewJet()
    {
        var go = new GameObject("Jet");
        var p = go.AddComponent<Player>();
        p.weapons.Add(Assets.Load<Item>("Data/Weapons/Primary/wp_pr_Basic")!);
        return p;
    }

}
