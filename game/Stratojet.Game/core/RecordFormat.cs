using System.Formats.Nrbf;
using System.Text;

namespace Stratojet.Game;

/// <summary>
/// The three record files in the binary record format of .NET's standard formatter ([MS-NRBF]):
/// a header, a library, the record's class with member names and types, the member values, the nested
/// lists of text (the framework's generic list object with _items, _size, _version) and the end record.
/// Writing is our own; reading goes through System.Formats.Nrbf and checks every class name, member name
/// and member type, so nothing named in a file is ever instantiated.
/// </summary>
public static class RecordFormat
{
    /// <summary>The library name written into the record files.</summary>
    public const string LibraryName = "Stratojet.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The framework's name of a list of text, as the standard formatter writes it.</summary>
    public const string StringListClassName =
        "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    /// <summary>Longest list of text read from a file.</summary>
    public const int MaxListLength = 65536;

    internal enum Kind : byte { Boolean, Int16, Int32, Single, String, StringList }

    internal sealed record Layout(string className, (string name, Kind kind)[] members);

    internal static readonly Layout PlayerLayout = new("PlayerData", new[]
    {
        ("weaponsUnlocked", Kind.StringList), ("levelsUnlocked", Kind.Int32), ("additionalLifes", Kind.Int16),
        ("health", Kind.Int32), ("points", Kind.Int32), ("activeWeapons", Kind.StringList), ("coins", Kind.Int32),
        ("fuel", Kind.Single), ("ammoPrimary", Kind.Int32), ("ammoSecondary", Kind.Int32), ("ammoSpecial", Kind.Int32),
        ("activePainting", Kind.String),
    });

    internal static readonly Layout SettingsLayout = new("Settings", new[]
    {
        ("invertSteering", Kind.Boolean), ("menuMusic", Kind.Boolean), ("difficulty", Kind.String),
        ("postProcessing", Kind.Boolean), ("noThrottle", Kind.Boolean), ("autoThrottle", Kind.Boolean),
    });

    internal static readonly Layout LevelLayout = new("LevelData", new[] { ("levelsData", Kind.StringList) });

    // ------------------------------------------------------------------ writing

    /// <summary>The bytes of one record: a <see cref="PlayerData"/>, <see cref="Settings"/> or <see cref="LevelData"/>.</summary>
    public static byte[] Encode(object record, string libraryName = LibraryName)
    {
        ArgumentNullException.ThrowIfNull(record);
        var (layout, values) = record switch
        {
            PlayerData p => (PlayerLayout, new object?[]
            {
                p.weaponsUnlocked, p.levelsUnlocked, p.additionalLifes, p.health, p.points, p.activeWeapons, p.coins,
                p.fuel, p.ammoPrimary, p.ammoSecondary, p.ammoSpecial, p.activePainting,
            }),
            Settings s => (SettingsLayout, new object?[] { s.invertSteering, s.menuMusic, s.difficulty, s.postProcessing, s.noThrottle, s.autoThrottle }),
            LevelData l => (LevelLayout, new object?[] { l.levelsData }),
            _ => throw new ArgumentException($"{record.GetType().Name} is not a record that can be saved.", nameof(record)),
        };
        for (int i = 0; i < layout.members.Length; i++)
            if (layout.members[i].kind == Kind.StringList && values[i] is List<string> list) CheckList(layout.members[i].name, list);
        using var writer = new NrbfWriter(libraryName);
        return writer.Write(layout, values);
    }

    /// <summary>Refuses a list that <see cref="Decode"/> would reject, so a record is never written unreadable.</summary>
    static void CheckList(string member, List<string> list)
    {
        if (list.Count > MaxListLength)
            throw new InvalidDataException($"The list '{member}' holds {list.Count} elements; at most {MaxListLength} can be read back, so the record is not saved.");
        for (int i = 0; i < list.Count; i++)
            if (list[i] is null)
                throw new InvalidDataException($"The list '{member}' holds no text at position {i}; the record is not saved.");
    }

    /// <summary>
    /// Writes records the way the standard formatter lays them out: ids in the order objects are met,
    /// nested objects after the root in first-met order, the second list's class by reference to the first,
    /// a repeated text by reference to its first occurrence.
    /// </summary>
    sealed class NrbfWriter : IDisposable
    {
        const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5,
            BinaryObjectString = 6, MemberReference = 9, MessageEnd = 11, BinaryLibrary = 12, ObjectNull = 10,
            ObjectNullMultiple256 = 13, ObjectNullMultiple = 14, ArraySingleString = 17;
        const byte TypePrimitive = 0, TypeString = 1, TypeSystemClass = 3, TypeStringArray = 6;
        const byte PrimBoolean = 1, PrimInt16 = 7, PrimInt32 = 8, PrimSingle = 11;

        readonly string libraryName;
        readonly MemoryStream ms = new();
        readonly BinaryWriter w;
        readonly Queue<(int id, object value)> pending = new();
        readonly Dictionary<string, int> stringIds = new(StringComparer.Ordinal);
        int nextId = 1;
        int listMetadataId = -1;

        public NrbfWriter(string libraryName)
        {
            this.libraryName = libraryName;
            w = new BinaryWriter(ms, new UTF8Encoding(false, true));
        }

        public void Dispose()
        {
            w.Dispose();
            ms.Dispose();
        }

        public byte[] Write(Layout layout, object?[] values)
        {
            int rootId = nextId++;
            w.Write(SerializedStreamHeader); w.Write(rootId); w.Write(-1); w.Write(1); w.Write(0);
            int libraryId = nextId++;
            w.Write(BinaryLibrary); w.Write(libraryId); w.Write(libraryName);

            w.Write(ClassWithMembersAndTypes);
            w.Write(rootId); w.Write(layout.className); w.Write(layout.members.Length);
            foreach (var m in layout.members) w.Write(m.name);
            foreach (var m in layout.members)
                w.Write(m.kind switch { Kind.String => TypeString, Kind.StringList => TypeSystemClass, _ => TypePrimitive });
            foreach (var m in layout.members)
            {
                switch (m.kind)
                {
                    case Kind.Boolean: w.Write(PrimBoolean); break;
                    case Kind.Int16: w.Write(PrimInt16); break;
                    case Kind.Int32: w.Write(PrimInt32); break;
                    case Kind.Single: w.Write(PrimSingle); break;
                    case Kind.StringList: w.Write(StringListClassName); break;
                }
            }
            w.Write(libraryId);

            for (int i = 0; i < layout.members.Length; i++)
            {
                var v = values[i];
                switch (layout.members[i].kind)
                {
                    case Kind.Boolean: w.Write((bool)v!); break;
                    case Kind.Int16: w.Write((short)v!); break;
                    case Kind.Int32: w.Write((int)v!); break;
                    case Kind.Single: w.Write((float)v!); break;
                    case Kind.String: WriteString((string?)v); break;
                    case Kind.StringList: WriteReference(v); break;
                }
            }

            while (pending.Count > 0)
            {
                var (id, value) = pending.Dequeue();
                if (value is List<string> list) WriteList(id, list);
                else WriteArray(id, (string?[])value);
            }
            w.Write(MessageEnd);
            w.Flush();
            return ms.ToArray();
        }

        void WriteString(string? s)
        {
            if (s is null) { w.Write(ObjectNull); return; }
            // A text met before is written as a reference to it, as the standard formatter does for a
            // shared string (a weapon name in both the unlocked list and the loadout).
            if (stringIds.TryGetValue(s, out var seen)) { w.Write(MemberReference); w.Write(seen); return; }
            int id = nextId++;
            stringIds[s] = id;
            w.Write(BinaryObjectString); w.Write(id); w.Write(s);
        }

        void WriteReference(object? nested)
        {
            if (nested is null) { w.Write(ObjectNull); return; }
            int id = nextId++;
            w.Write(MemberReference); w.Write(id);
            pending.Enqueue((id, nested));
        }

        void WriteList(int id, List<string> list)
        {
            if (listMetadataId < 0)
            {
                listMetadataId = id;
                w.Write(SystemClassWithMembersAndTypes);
                w.Write(id); w.Write(StringListClassName); w.Write(3);
                w.Write("_items"); w.Write("_size"); w.Write("_version");
                w.Write(TypeStringArray); w.Write(TypePrimitive); w.Write(TypePrimitive);
                w.Write(PrimInt32); w.Write(PrimInt32);
            }
            else
            {
                w.Write(ClassWithId); w.Write(id); w.Write(listMetadataId);
            }
            // The backing array at the list's capacity, as the framework's list serializes itself; the
            // version counter is private to the list, so the element count stands in for it.
            // A capacity past the reader's limit (the count is within it) is written at the count instead.
            var items = new string?[list.Capacity <= MaxListLength ? list.Capacity : list.Count];
            list.CopyTo(items!);
            WriteReference(items);
            w.Write(list.Count);
            w.Write(list.Count);
        }

        void WriteArray(int id, string?[] items)
        {
            w.Write(ArraySingleString); w.Write(id); w.Write(items.Length);
            int nulls = 0;
            foreach (var s in items)
            {
                if (s is null) { nulls++; continue; }
                FlushNulls(ref nulls);
                WriteString(s);
            }
            FlushNulls(ref nulls);
        }

        void FlushNulls(ref int nulls)
        {
            if (nulls == 1) w.Write(ObjectNull);
            else if (nulls > 1 && nulls < 256) { w.Write(ObjectNullMultiple256); w.Write((byte)nulls); }
            else if (nulls >= 256) { w.Write(ObjectNullMultiple); w.Write(nulls); }
            nulls = 0;
        }
    }

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// Reads one record. Anything but a <see cref="PlayerData"/>, <see cref="Settings"/> or <see cref="LevelData"/>
    /// with exactly the expected members and member types fails with an <see cref="InvalidDataException"/>
    /// (or the decoder's own error for a damaged stream).
    /// </summary>
    public static object Decode(Stream stream)
    {
        var root = NrbfDecoder.Decode(stream, leaveOpen: true);
        if (root is not ClassRecord cls)
            throw new InvalidDataException($"The file holds a {root.RecordType} record, not a record class.");
        var name = cls.TypeName.FullName;
        var layout = name switch
        {
            "PlayerData" => PlayerLayout,
            "Settings" => SettingsLayout,
            "LevelData" => LevelLayout,
            _ => throw new InvalidDataException($"The file holds a record of the class '{name}', which the game does not save."),
        };
        CheckMembers(cls, layout.className, layout.members.Select(m => m.name));
        switch (layout.className)
        {
            case "PlayerData":
                return new PlayerData
                {
                    weaponsUnlocked = ReadList(cls, "weaponsUnlocked"),
                    levelsUnlocked = Read<int>(cls, "levelsUnlocked"),
                    additionalLifes = Read<short>(cls, "additionalLifes"),
                    health = Read<int>(cls, "health"),
                    points = Read<int>(cls, "points"),
                    activeWeapons = ReadList(cls, "activeWeapons"),
                    coins = Read<int>(cls, "coins"),
                    fuel = Read<float>(cls, "fuel"),
                    ammoPrimary = Read<int>(cls, "ammoPrimary"),
                    ammoSecondary = Read<int>(cls, "ammoSecondary"),
                    ammoSpecial = Read<int>(cls, "ammoSpecial"),
                    activePainting = ReadString(cls, "activePainting"),
                };
            case "Settings":
                return new Settings
                {
                    invertSteering = Read<bool>(cls, "invertSteering"),
                    menuMusic = Read<bool>(cls, "menuMusic"),
                    difficulty = ReadString(cls, "difficulty"),
                    postProcessing = Read<bool>(cls, "postProcessing"),
                    noThrottle = Read<bool>(cls, "noThrottle"),
                    autoThrottle = Read<bool>(cls, "autoThrottle"),
                };
            default:
                return new LevelData { levelsData = ReadList(cls, "levelsData") ?? new List<string>() };
        }
    }

    static void CheckMembers(ClassRecord cls, string className, IEnumerable<string> expected)
    {
        var names = cls.MemberNames.ToList();
        var want = expected.ToList();
        if (names.Count != want.Count || !want.All(names.Contains))
            throw new InvalidDataException($"The {className} record has the members ({string.Join(", ", names)}); expected ({string.Join(", ", want)}).");
    }

    static T Read<T>(ClassRecord cls, string member) where T : struct
    {
        var v = cls.GetRawValue(member);
        return v is T t ? t
            : throw new InvalidDataException($"The member '{member}' holds {Describe(v)}; expected {typeof(T).Name}.");
    }

    static string? ReadString(ClassRecord cls, string member)
    {
        var rec = cls.GetSerializationRecord(member);
        if (rec is null) return null;
        return rec is PrimitiveTypeRecord<string> s ? s.Value
            : throw new InvalidDataException($"The member '{member}' holds a {rec.RecordType} record; expected a text.");
    }

    static List<string>? ReadList(ClassRecord cls, string member)
    {
        var rec = cls.GetSerializationRecord(member);
        if (rec is null) return null;
        if (rec is not ClassRecord list || !list.TypeNameMatches(typeof(List<string>)))
            throw new InvalidDataException($"The member '{member}' holds {(rec is ClassRecord c ? "a " + c.TypeName.FullName : "a " + rec.RecordType + " record")}; expected a list of text.");
        CheckMembers(list, member, new[] { "_items", "_size", "_version" });
        int size = Read<int>(list, "_size");
        Read<int>(list, "_version");
        var itemsRec = list.GetSerializationRecord("_items");
        if (itemsRec is not SZArrayRecord<string> itemsArray)
            throw new InvalidDataException($"The member '{member}._items' is not an array of text.");
        // The array length is checked before the array is made: a few bytes of a damaged or hostile file can
        // declare millions of empty slots.
        if (itemsArray.Length > MaxListLength)
            throw new InvalidDataException($"The list '{member}' declares {itemsArray.Length} elements; at most {MaxListLength} are read.");
        var items = itemsArray.GetArray();
        if (size < 0 || size > items.Length)
            throw new InvalidDataException($"The list '{member}' says it holds {size} of {items.Length} elements.");
        // Same capacity as the list that was written, so a record read and written again keeps its bytes.
        var result = new List<string>(items.Length);
        for (int i = 0; i < size; i++)
            result.Add(items[i] ?? throw new InvalidDataException($"The list '{member}' holds no text at position {i}."));
        return result;
    }

    static string Describe(object? v) => v is null ? "nothing" : $"a {v.GetType().Name}";
}
