/*
 * Checks RecordFormat, which turns the game's save records (PlayerData, Settings, LevelData) into
 * bytes and back. What Encode writes is read by the platform's NRBF decoder as well as by Decode,
 * so a mistake made alike in both directions still shows. Files in the Fixtures folder are
 * decoded, and some are encoded again and compared byte for byte. The remaining tests alter
 * encoded bytes by hand and expect Decode to refuse them with InvalidDataException, or to stop at
 * the end record.
 */
using System.Formats.Nrbf;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Core;

public class RecordFormatTests
{
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>
    /// The cast is a check of its own: a root record that is not a class makes it throw, and the
    /// test fails.
    /// </summary>
    static ClassRecord DecodeIndependently(byte[] bytes)
        => (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));

    /// <summary>
    /// The values cover cases that are easy to lose: a negative number, a repeated list entry, text
    /// outside ASCII, and a float that binary holds exactly (88.25), so it can be compared without
    /// a tolerance.
    /// </summary>
    static PlayerData SamplePlayer() => new()
    {
        weaponsUnlocked = new List<string> { "Twin Gun", "Vulcan", "Missile" }, levelsUnlocked = 4, additionalLifes = 2, health = 73,
        points = -12, activeWeapons = new List<string> { "Vulcan", "Vulcan" }, coins = 17, fuel = 88.25f, ammoPrimary = 150,
        ammoSecondary = 12, ammoSpecial = 3, activePainting = "Ünïcode ✈",
    };

    [Fact]
    public void PlayerRecordReadsBackThroughTheIndependentDecoderWithTheMembersInOrder()
    {
        var bytes = RecordFormat.Encode(SamplePlayer());
        var root = DecodeIndependently(bytes);

        Assert.Equal("PlayerData", root.TypeName.FullName);
        Assert.Equal(RecordFormat.LibraryName, root.TypeName.AssemblyName!.FullName);
        // The comparison is by sequence, so a member that moves fails here just as a missing one
        // does.
        Assert.Equal(new[] { "weaponsUnlocked", "levelsUnlocked", "additionalLifes", "health", "points", "activeWeapons", "coins",
            "fuel", "ammoPrimary", "ammoSecondary", "ammoSpecial", "activePainting" }, root.MemberNames);
        Assert.Equal(4, root.GetInt32("levelsUnlocked"));
        // The typed getters do not convert: GetInt16 throws if the value was stored as a 32-bit
        // number, so this line checks the stored width as well as the value.
        Assert.Equal((short)2, root.GetInt16("additionalLifes"));
        Assert.Equal(-12, root.GetInt32("points"));
        Assert.Equal(88.25f, root.GetSingle("fuel"));
        Assert.Equal("Ünïcode ✈", root.GetString("activePainting"));

        var list = root.GetClassRecord("activeWeapons")!;
        Assert.True(list.TypeNameMatches(typeof(List<string>)));
        Assert.Equal(new[] { "_items", "_size", "_version" }, list.MemberNames);
        Assert.Equal(2, list.GetInt32("_size"));
        // The backing array may have spare room behind the elements in use, so only the first
        // _size entries (2 here) are compared.
        var items = ((SZArrayRecord<string>)list.GetArrayRecord("_items")!).GetArray();
        Assert.Equal(new[] { "Vulcan", "Vulcan" }, items.Take(2));
    }

    [Fact]
    public void EveryRecordRoundTripsThroughOurReader()
    {
        var p = (PlayerData)RecordFormat.Decode(new MemoryStream(RecordFormat.Encode(SamplePlayer())));
        Assert.Equal(new[] { "Twin Gun", "Vulcan", "Missile" }, p.weaponsUnlocked);
        Assert.Equal(new[] { "Vulcan", "Vulcan" }, p.activeWeapons);
        Assert.Equal((4, (short)2, 73, -12, 17, 88.25f, 150, 12, 3, "Ünïcode ✈"),
            (p.levelsUnlocked, p.additionalLifes, p.health, p.points, p.coins, p.fuel, p.ammoPrimary, p.ammoSecondary, p.ammoSpecial, p.activePainting));

        var s = (Settings)RecordFormat.Decode(new MemoryStream(RecordFormat.Encode(new Settings
        { invertSteering = true, menuMusic = false, difficulty = "Easy", postProcessing = true, noThrottle = false, autoThrottle = true })));
        Assert.Equal((true, false, "Easy", true, false, true), (s.invertSteering, s.menuMusic, s.difficulty, s.postProcessing, s.noThrottle, s.autoThrottle));

        // A new LevelData starts with an empty list while a new PlayerData starts with null lists
        // and a null painting. Both states must come back as they were, with neither turned into
        // the other.
        var empty = (LevelData)RecordFormat.Decode(new MemoryStream(RecordFormat.Encode(new LevelData())));
        Assert.Empty(empty.levelsData);

        var nulls = (PlayerData)RecordFormat.Decode(new MemoryStream(RecordFormat.Encode(new PlayerData())));
        Assert.Null(nulls.weaponsUnlocked);
        Assert.Null(nulls.activePainting);
    }

    [Fact]
    public void ListsLongerThanTheirInUseCountReadOnlyTheFirstSizeElements()
    {
        // Capacity 8 with 5 in use: three trailing nulls are written as one run.
        var l = new List<string>(8) { "a", "b", "c", "d", "e" };
        var bytes = RecordFormat.Encode(new LevelData { levelsData = l });
        // The independent decoder sees the whole backing array, 8 long, while Decode gives back
        // only the 5 elements that _size counts; the trailing nulls must not turn up as list
        // entries.
        var list = DecodeIndependently(bytes).GetClassRecord("levelsData")!;
        Assert.Equal(8, ((SZArrayRecord<string>)list.GetArrayRecord("_items")!).Length);
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, ((LevelData)RecordFormat.Decode(new MemoryStream(bytes))).levelsData);
    }

    [Fact]
    public void FilesOfTheStandardFormatterReadCorrectly()
    {
        var p = (PlayerData)RecordFormat.Decode(File.OpenRead(Fixture("playerInfo.bf.dat")));
        Assert.Equal(new[] { "Twin Gun", "Vulcan", "Missile" }, p.weaponsUnlocked);
        Assert.Equal(new[] { "Vulcan", "Missile" }, p.activeWeapons);
        Assert.Equal((4, (short)2, 73, 1234, 17, 88.25f, 150, 12, 3, "Tiger"),
            (p.levelsUnlocked, p.additionalLifes, p.health, p.points, p.coins, p.fuel, p.ammoPrimary, p.ammoSecondary, p.ammoSpecial, p.activePainting));

        var s = (Settings)RecordFormat.Decode(File.OpenRead(Fixture("settingsNew.bf.dat")));
        Assert.Equal((true, false, "Hard", false, true, false), (s.invertSteering, s.menuMusic, s.difficulty, s.postProcessing, s.noThrottle, s.autoThrottle));

        var l = (LevelData)RecordFormat.Decode(File.OpenRead(Fixture("levelData.bf.dat")));
        Assert.Equal(new[] { "1,Hard,true,95.5,1234,0", "2,Normal,true,140.25,400,0" }, l.levelsData);

        var n = (PlayerData)RecordFormat.Decode(File.OpenRead(Fixture("playerInfo.nulls.bf.dat")));
        Assert.Equal(1, n.levelsUnlocked);
        Assert.Null(n.activeWeapons);
    }

    [Theory]
    [InlineData("playerInfo.bf.dat")]
    [InlineData("settingsNew.bf.dat")]
    [InlineData("levelData.bf.dat")]
    [InlineData("playerInfo.nulls.bf.dat")]
    public void OurWriterProducesTheStandardFormattersBytesForTheSameRecord(string fixture)
    {
        var reference = File.ReadAllBytes(Fixture(fixture));
        // The library name is part of the encoded bytes, so the fixture's own name is read first
        // and handed to Encode. With a different name the arrays would differ even if everything
        // else matched.
        var library = DecodeIndependently(reference).TypeName.AssemblyName!.FullName;
        var record = RecordFormat.Decode(new MemoryStream(reference));
        Assert.Equal(reference, RecordFormat.Encode(record, library));
    }

    [Fact]
    public void AMemberOfAnotherTypeIsRefused()
    {
        var e = Assert.Throws<InvalidDataException>(() => RecordFormat.Decode(File.OpenRead(Fixture("playerInfo.wrongtype.bf.dat"))));
        // The message has to name the offending member, so an exception thrown for some other
        // reason does not pass.
        Assert.Contains("levelsUnlocked", e.Message);
    }

    [Fact]
    public void UnknownClassesAndMissingMembersAreRefused()
    {
        // Our own writer's settings bytes with the class renamed (same length, so the layout holds).
        var bytes = RecordFormat.Encode(new Settings());
        var renamed = Replace(bytes, "Settings", "Sittings");
        Assert.Throws<InvalidDataException>(() => RecordFormat.Decode(new MemoryStream(renamed)));
        // Both names are nine bytes long, so the layout holds here too. The class is known this
        // time, but menuMusic, which it needs, is missing.
        var badMember = Replace(bytes, "menuMusic", "menuMagic");
        Assert.Throws<InvalidDataException>(() => RecordFormat.Decode(new MemoryStream(badMember)));
    }

    [Fact]
    public void BytesLeftBehindTheEndRecordAreNeverRead()
    {
        // Files saved in place without truncating keep older bytes after the end record.
        var bytes = RecordFormat.Encode(new LevelData { levelsData = { "1,Easy,true,9,9,0" } })
            .Concat(RecordFormat.Encode(new PlayerData { levelsUnlocked = 9 })).ToArray();
        // The bytes hold two complete records in a row. Decode must return the LevelData and stop,
        // without failing on the PlayerData behind it or returning that one instead.
        Assert.Equal(new[] { "1,Easy,true,9,9,0" }, ((LevelData)RecordFormat.Decode(new MemoryStream(bytes))).levelsData);
    }

    [Fact]
    public void AHugeDeclaredListIsRefusedBeforeItIsMade()
    {
        // An empty list's array (ends: 0x11, id, length 0, end record) rewritten to claim 10 million nulls.
        var bytes = RecordFormat.Encode(new LevelData { levelsData = new List<string>() });
        // Counted from the end, the array record takes 1 byte for its tag, 4 for the id and 4 for
        // the length, then 1 for the end record: 10 in all. Cutting the last 5 therefore keeps the
        // tag and id, and a new length, a run of nulls with its count and a new end record are
        // added.
        Assert.Equal(0x11, bytes[^10]);
        var evil = new List<byte>(bytes[..^5]);
        evil.AddRange(BitConverter.GetBytes(10_000_000));
        evil.Add(0x0E);
        evil.AddRange(BitConverter.GetBytes(10_000_000));
        evil.Add(0x0B);
        var e = Assert.Throws<InvalidDataException>(() => RecordFormat.Decode(new MemoryStream(evil.ToArray())));
        // The message must quote the declared length, which shows that the refusal came from
        // checking that number and not from running out of memory or data.
        Assert.Contains("declares 10000000", e.Message);
    }

    /// <summary>
    /// Overwrites the first occurrence only, in a copy, so the caller's array can be used again for
    /// the next change. Both texts must have the same number of UTF-8 bytes: a longer one would run
    /// over the bytes that follow, a shorter one would leave the end of the old name.
    /// </summary>
    static byte[] Replace(byte[] bytes, string from, string to)
    {
        var f = System.Text.Encoding.UTF8.GetBytes(from);
        var t = System.Text.Encoding.UTF8.GetBytes(to);
        var copy = (byte[])bytes.Clone();
        int at = copy.AsSpan().IndexOf(f);
        Assert.True(at >= 0);
        t.CopyTo(copy, at);
        return copy;
    }
}
