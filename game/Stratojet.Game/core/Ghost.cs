using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>
/// One physics step of a ghost: where the jet was, how it was turned, its exhausts, and the player's controls
/// at that step (kept beside the path, so that a watched run shows what was pressed).
/// </summary>
public struct GhostSample
{
    public float x, y;
    /// <summary>The jet's angle about the screen's axis, in degrees.</summary>
    public float rotation;
    /// <summary>The main exhausts' thrust (-1..1, 0: off) and the hover exhaust's (0: off).</summary>
    public float mainFlame, hoverFlame;
    /// <summary>The throttle and the steering pad (-1..1).</summary>
    public float throttle, steer;
    public bool fire, hover;
}

/// <summary>A ghost file that cannot be read: not a ghost, another format version, or damaged.</summary>
public sealed class GhostFormatException : Exception
{
    public GhostFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The player's best completed run of a level on a difficulty: its path from the take-off, one sample per
/// physics step, with the settled time and score, and the content versions it was flown with.
/// </summary>
public sealed class GhostRun
{
    /// <summary>Samples of a run at most (30 minutes at 50 steps a second); a longer run keeps no ghost.</summary>
    public const int MaxSamples = 90_000;
    internal static readonly byte[] Magic = "SJGH"u8.ToArray();
    public const byte FormatVersion = 1;

    public int level;
    public Difficulty difficulty;
    /// <summary>The settled level time of the run, in seconds (what the medals and the best time compare).</summary>
    public float time;
    public int score;
    /// <summary>The game time between two samples (the physics step the run was flown with).</summary>
    public float stepSeconds = 0.02f;
    /// <summary>The whole content's version and the level scene's, when the run was flown.</summary>
    public string contentVersion = "", levelVersion = "";
    public GhostSample[] samples = Array.Empty<GhostSample>();
    public int count;

    public float pathSeconds => count * stepSeconds;

    // Positions in 1/256 world units, the angle in 1/65536 of a turn, the rest in 1/127: small steps make small
    // deltas, which the deflate stream then packs.
    const float PosScale = 256f, AngleScale = 65536f / 360f, UnitScale = 127f;

    public byte[] ToBytes()
    {
        var ms = new MemoryStream();
        ms.Write(Magic);
        ms.WriteByte(FormatVersion);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(contentVersion);
            w.Write(levelVersion);
            w.Write(level);
            w.Write((byte)difficulty);
            w.Write(time);
            w.Write(score);
            w.Write(stepSeconds);
            w.Write(count);
        }
        using (var z = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var buf = new byte[16];
            int px = 0, py = 0; short pa = 0;
            for (int i = 0; i < count; i++)
            {
                ref readonly var s = ref samples[i];
                int x = (int)MathF.Round(s.x * PosScale), y = (int)MathF.Round(s.y * PosScale);
                short a = unchecked((short)(int)MathF.Round(s.rotation * AngleScale));
                int n = 0;
                n = PutVar(buf, n, Zig(x - px));
                n = PutVar(buf, n, Zig(y - py));
                n = PutVar(buf, n, Zig(unchecked((short)(a - pa))));
                z.Write(buf, 0, n);
                z.WriteByte(Unit(s.mainFlame));
                z.WriteByte(Unit(s.hoverFlame));
                z.WriteByte(Unit(s.throttle));
                z.WriteByte(Unit(s.steer));
                z.WriteByte((byte)((s.fire ? 1 : 0) | (s.hover ? 2 : 0)));
                px = x; py = y; pa = a;
            }
        }
        return ms.ToArray();
    }

    public static GhostRun FromBytes(byte[] bytes, string what, bool headerOnly = false)
    {
        GhostFormatException Bad(string why, Exception? e = null) => new($"'{what}' is not a ghost this build reads: {why}", e);
        if (bytes.Length < Magic.Length + 1 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) throw Bad("it does not start as a ghost file");
        if (bytes[Magic.Length] != FormatVersion) throw Bad($"it is of format version {bytes[Magic.Length]}; this build reads version {FormatVersion}");
        var g = new GhostRun();
        var ms = new MemoryStream(bytes, Magic.Length + 1, bytes.Length - Magic.Length - 1);
        try
        {
            using (var r = new BinaryReader(ms, Encoding.UTF8, leaveOpen: true))
            {
                g.contentVersion = r.ReadString();
                g.levelVersion = r.ReadString();
                g.level = r.ReadInt32();
                int d = r.ReadByte();
                if (!Enum.IsDefined(typeof(Difficulty), d)) throw Bad($"difficulty {d} is not one of the game's");
                g.difficulty = (Difficulty)d;
                g.time = r.ReadSingle();
                g.score = r.ReadInt32();
                g.stepSeconds = r.ReadSingle();
                g.count = r.ReadInt32();
            }
            if (g.count < 0 || g.count > MaxSamples) throw Bad($"it says {g.count} samples (at most {MaxSamples})");
            if (!(g.stepSeconds > 0f && g.stepSeconds < 1f)) throw Bad("its step time is not between 0 and 1 second");
            if (!(g.time >= 0f) || float.IsInfinity(g.time)) throw Bad("its time is not a number of seconds");
            if (headerOnly) return g;
            g.samples = new GhostSample[g.count];
            using var z = new DeflateStream(ms, CompressionMode.Decompress);
            int px = 0, py = 0; short pa = 0;
            for (int i = 0; i < g.count; i++)
            {
                px += Unzig(GetVar(z)); py += Unzig(GetVar(z));
                pa = unchecked((short)(pa + Unzig(GetVar(z))));
                ref var s = ref g.samples[i];
                s.x = px / PosScale; s.y = py / PosScale; s.rotation = pa / AngleScale;
                if (s.rotation < 0f) s.rotation += 360f;
                s.mainFlame = Unit(Byte(z)); s.hoverFlame = Unit(Byte(z));
                s.throttle = Unit(Byte(z)); s.steer = Unit(Byte(z));
                int f = Byte(z);
                s.fire = (f & 1) != 0; s.hover = (f & 2) != 0;
            }
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            throw Bad("it is cut off or damaged", e);
        }
        return g;
    }

    static byte Unit(float v) => unchecked((byte)(sbyte)Math.Clamp((int)MathF.Round(v * UnitScale), -127, 127));
    static float Unit(int b) => (sbyte)(byte)b / UnitScale;
    static uint Zig(int v) => (uint)((v << 1) ^ (v >> 31));
    static int Unzig(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    static int PutVar(byte[] b, int n, uint v)
    {
        while (v >= 0x80) { b[n++] = (byte)(v | 0x80); v >>= 7; }
        b[n++] = (byte)v;
        return n;
    }

    static int Byte(Stream s) => s.ReadByte() is var b and >= 0 ? b : throw new EndOfStreamException();

    static uint GetVar(Stream s)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            int b = Byte(s);
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new InvalidDataException("a number runs on too long");
    }
}

/// <summary>The content's versions: a hash of every content JSON file, and of one level scene's file.</summary>
public static class ContentVersion
{
    static string? whole;
    static string? wholeRoot;

    /// <summary>The content folder of the running game.</summary>
    public static string Root => Runtime.Current?.content?.root ?? ContentLibrary.DefaultRoot;

    /// <summary>The version of the whole content (scenes, templates, data, settings), worked out once.</summary>
    public static string Whole => WholeOf(Root);

    /// <summary>The whole content's version of a content folder (the last one asked for is kept).</summary>
    public static string WholeOf(string root)
    {
        {
            if (whole is not null && wholeRoot == root) return whole;
            using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            try
            {
                foreach (var f in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    h.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(root, f).Replace('\\', '/')));
                    h.AppendData(File.ReadAllBytes(f));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning("The content's version could not be worked out: " + e.Message); }
            var v = Convert.ToHexString(h.GetHashAndReset(), 0, 8);
            (whole, wholeRoot) = (v, root);
            return v;
        }
    }

    /// <summary>The version of a level scene's own file ("" when it cannot be read).</summary>
    public static string OfScene(string scene, string? root = null)
    {
        try { return Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(Path.Combine(root ?? Root, "Scenes", scene + ".json"))), 0, 8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }
}

/// <summary>How a stored ghost relates to the content of this build.</summary>
public enum GhostFit
{
    /// <summary>Flown with this very content.</summary>
    Same,
    /// <summary>The level is the same, other content changed: shown, with a note.</summary>
    OtherContent,
    /// <summary>The level itself changed: not shown.</summary>
    LevelChanged,
}

/// <summary>The ghosts in the data folder: ghosts/LevelN.Difficulty.ghost, written whole or not at all.</summary>
public static class GhostStore
{
    public const string Folder = "ghosts";

    public static string PathOf(int level, Difficulty difficulty)
        => System.IO.Path.Combine(Storage.persistentDataPath, Folder, string.Create(CultureInfo.InvariantCulture, $"Level{level}.{difficulty}.ghost"));

    /// <summary>The stored ghost of a level on a difficulty, or null (none, or unreadable: logged).</summary>
    public static GhostRun? Load(int level, Difficulty difficulty, bool headerOnly = false)
    {
        var path = PathOf(level, difficulty);
        try
        {
            if (!File.Exists(path)) return null;
            return GhostRun.FromBytes(File.ReadAllBytes(path), path, headerOnly);
        }
        catch (GhostFormatException e) { EngineLog.Warning(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning($"The ghost '{path}' could not be read: {e.Message}"); }
        return null;
    }

    public static GhostFit Fit(GhostRun g, string? root = null)
    {
        root ??= ContentVersion.Root;
        if (g.levelVersion != ContentVersion.OfScene(GameManagement.GetSpecificLevelName(g.level), root)) return GhostFit.LevelChanged;
        return g.contentVersion == ContentVersion.WholeOf(root) ? GhostFit.Same : GhostFit.OtherContent;
    }

    /// <summary>
    /// Keeps the run when it beats the stored ghost's time (or there is none, or the stored one's level changed);
    /// returns whether it was written. The file is replaced atomically; failures are logged, never thrown.
    /// </summary>
    public static bool SaveIfBest(GhostRun run, string? contentRoot = null)
    {
        try
        {
            if (run.count == 0 || !(run.time > 0f)) return false;
            var old = Load(run.level, run.difficulty, headerOnly: true);
            if (old is not null && old.time <= run.time && Fit(old, contentRoot) != GhostFit.LevelChanged) return false;
            var path = PathOf(run.level, run.difficulty);
            if (!Storage.CanWrite(path)) { EngineLog.Debug($"Ghost {path} not saved: the data folder is not writable by this copy of the game."); return false; }
            AtomicFile.WriteAllBytes(path, run.ToBytes());
            EngineLog.Info("File " + path + " Saved");
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error("The ghost could not be saved: " + e.Message);
            GameManagement.Log("The ghost could not be saved: " + e.Message);
            return false;
        }
    }
}
