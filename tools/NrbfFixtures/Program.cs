// Writes record files with the standard binary formatter (the reference writer of the record format)
// into the tests' fixture folder, then checks the other direction: the formatter reads the game's own
// files back into the same values, and for the same records the two writers produce the same bytes.
//
//   dotnet run --project tools/NrbfFixtures [-- OUTPUT_FOLDER]
#pragma warning disable SYSLIB0011
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Game = Stratojet.Game;

var outDir = args.Length > 0 ? args[0] : Path.Combine("tests", "Stratojet.Tests", "Fixtures");
Directory.CreateDirectory(outDir);
int failures = 0;

void Write(string file, object graph, SerializationBinder? binder = null)
{
    var bf = new BinaryFormatter { Binder = binder };
    using var ms = new MemoryStream();
    bf.Serialize(ms, graph);
    File.WriteAllBytes(Path.Combine(outDir, file), ms.ToArray());
    Console.WriteLine($"wrote {file} ({ms.Length} bytes)");
}

// Lists are filled by Add calls only, so their version counter equals their count (as our writer writes it).
static List<string> L(params string[] items) { var l = new List<string>(); foreach (var s in items) l.Add(s); return l; }

var player = new PlayerData
{
    weaponsUnlocked = L("Twin Gun", "Vulcan", "Missile"), levelsUnlocked = 4, additionalLifes = 2, health = 73, points = 1234,
    activeWeapons = L("Vulcan", "Missile"), coins = 17, fuel = 88.25f, ammoPrimary = 150, ammoSecondary = 12, ammoSpecial = 3,
    activePainting = "Tiger",
};
var settings = new Settings { invertSteering = true, menuMusic = false, difficulty = "Hard", postProcessing = false, noThrottle = true, autoThrottle = false };
var levels = new LevelData { levelsData = L("1,Hard,true,95.5,1234,0", "2,Normal,true,140.25,400,0") };

Write("playerInfo.bf.dat", player);
Write("settingsNew.bf.dat", settings);
Write("levelData.bf.dat", levels);
// A player record whose lists and painting are null, as a freshly constructed record serializes.
Write("playerInfo.nulls.bf.dat", new PlayerData { levelsUnlocked = 1 });
// Same class name, but one member of another type: the game must refuse it.
Write("playerInfo.wrongtype.bf.dat", new Wrong.PlayerData { levelsUnlocked = 3 }, new RenameBinder());

// The other direction: the formatter reads the game's files.
var bin = new ToToolBinder();
void Check(string what, object gameRecord, object expected, byte[] reference)
{
    var ours = Game.RecordFormat.Encode(gameRecord, typeof(PlayerData).Assembly.FullName!);
    var bf = new BinaryFormatter { Binder = bin };
    var back = bf.Deserialize(new MemoryStream(ours));
    bool same = Same(back, expected);
    bool bytes = ours.AsSpan().SequenceEqual(reference);
    Console.WriteLine($"{what}: standard formatter reads ours {(same ? "ok" : "DIFFERENT")}; bytes {(bytes ? "identical" : "differ")}");
    if (!same || !bytes) failures++;
}
Check("PlayerData", new Game.PlayerData
{
    weaponsUnlocked = L("Twin Gun", "Vulcan", "Missile"), levelsUnlocked = 4, additionalLifes = 2, health = 73, points = 1234,
    activeWeapons = L("Vulcan", "Missile"), coins = 17, fuel = 88.25f, ammoPrimary = 150, ammoSecondary = 12, ammoSpecial = 3,
    activePainting = "Tiger",
}, player, File.ReadAllBytes(Path.Combine(outDir, "playerInfo.bf.dat")));
Check("Settings", new Game.Settings { invertSteering = true, menuMusic = false, difficulty = "Hard", postProcessing = false, noThrottle = true, autoThrottle = false },
    settings, File.ReadAllBytes(Path.Combine(outDir, "settingsNew.bf.dat")));
Check("LevelData", new Game.LevelData { levelsData = L("1,Hard,true,95.5,1234,0", "2,Normal,true,140.25,400,0") },
    levels, File.ReadAllBytes(Path.Combine(outDir, "levelData.bf.dat")));
Check("PlayerData with nulls", new Game.PlayerData { levelsUnlocked = 1 }, new PlayerData { levelsUnlocked = 1 },
    File.ReadAllBytes(Path.Combine(outDir, "playerInfo.nulls.bf.dat")));

Console.WriteLine(failures == 0 ? "all checks passed" : $"{failures} checks failed");
return failures == 0 ? 0 : 1;

static bool Same(object a, object b)
{
    if (a.GetType() != b.GetType()) return false;
    foreach (var f in a.GetType().GetFields())
    {
        var x = f.GetValue(a); var y = f.GetValue(b);
        if (x is List<string> lx && y is List<string> ly) { if (!lx.SequenceEqual(ly)) return false; }
        else if (!Equals(x, y)) return false;
    }
    return true;
}

/// <summary>Writes the wrong-typed record under the plain class name the game expects.</summary>
sealed class RenameBinder : SerializationBinder
{
    public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        assemblyName = null;
        typeName = serializedType == typeof(Wrong.PlayerData) ? "PlayerData" : null;
    }
    public override Type? BindToType(string assemblyName, string typeName) => null;
}

/// <summary>Maps the game's record class names (in the game's library) to this tool's classes.</summary>
sealed class ToToolBinder : SerializationBinder
{
    public override Type? BindToType(string assemblyName, string typeName) => typeName switch
    {
        "PlayerData" => typeof(PlayerData),
        "Settings" => typeof(Settings),
        "LevelData" => typeof(LevelData),
        _ => null,
    };
}

// The record classes as the formatter sees them: plain names, no namespace, members in file order.
[Serializable]
public class PlayerData
{
    public List<string>? weaponsUnlocked;
    public int levelsUnlocked;
    public short additionalLifes;
    public int health;
    public int points;
    public List<string>? activeWeapons;
    public int coins;
    public float fuel;
    public int ammoPrimary;
    public int ammoSecondary;
    public int ammoSpecial;
    public string? activePainting;
}

[Serializable]
public class Settings
{
    public bool invertSteering;
    public bool menuMusic;
    public string? difficulty;
    public bool postProcessing;
    public bool noThrottle;
    public bool autoThrottle;
}

[Serializable]
public class LevelData
{
    public List<string> levelsData = new();
}

namespace Wrong
{
    [Serializable]
    public class PlayerData
    {
        public List<string>? weaponsUnlocked;
        public long levelsUnlocked;
        public short additionalLifes;
        public int health;
        public int points;
        public List<string>? activeWeapons;
        public int coins;
        public float fuel;
        public int ammoPrimary;
        public int ammoSecondary;
        public int ammoSpecial;
        public string? activePainting;
    }
}
