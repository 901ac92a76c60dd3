using System.Globalization;
using Stratojet.Engine;

namespace Stratojet.Desktop;

/// <summary>The executable's options.</summary>
public sealed class CommandLine
{
    public string? scene;
    public int frames;
    public string? screenshot;
    public int width = 1280, height = 720;
    public bool fixedFrameTime;
    /// <summary>The smallest and largest window side <c>--size</c> takes (a larger window cannot be opened).</summary>
    public const int MinSide = 64, MaxSide = RunRecording.MaxScreenSide;

    /// <summary>Whether <c>--size</c> was given (it then wins over the stored window options).</summary>
    public bool sizeGiven;
    /// <summary>Keys held over frame ranges (<c>--hold</c>), for scripted runs.</summary>
    public readonly List<KeyHold> holds = new();
    /// <summary>Scripted clicks (<c>--click</c>), for scripted runs of the menus.</summary>
    public readonly List<ScriptedClick> clicks = new();
    /// <summary>Record the run's input to this file (<c>--record</c>) or replay a recording (<c>--replay</c>).</summary>
    public string? record, replay;

    public const string Usage =
        "usage: Stratojet [--scene NAME] [--frames N] [--screenshot PATH] [--size WxH] [--data-dir PATH] [--fixed-dt] [--log-level debug|info|warning|error] [--hold KEY[:FROM-TO]]... [--click X,Y@FRAME]... [--record FILE | --replay FILE]";

    /// <summary>Reads the options; throws <see cref="ArgumentException"/> with a message on a bad one.</summary>
    public static CommandLine Parse(string[] args)
    {
        var o = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": o.scene = Value(); break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.frames) || o.frames <= 0)
                        throw new ArgumentException("--frames needs a positive whole number");
                    break;
                case "--screenshot": o.screenshot = Value(); break;
                case "--size":
                {
                    var v = Value().Split('x', 'X');
                    if (v.Length != 2 || !int.TryParse(v[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.width) || !int.TryParse(v[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.height))
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, for example 1280x720");
                    if (o.width < MinSide || o.height < MinSide || o.width > MaxSide || o.height > MaxSide)
                        throw new ArgumentException($"--size needs each side from {MinSide} to {MaxSide}, for example 1280x720");
                    o.sizeGiven = true;
                    break;
                }
                case "--data-dir": Value(); break; // read by Storage.Configure
                case "--fixed-dt": o.fixedFrameTime = true; break;
                case Log.CommandLineOption: LogLevelValue(Value()); break; // applied by Log.Configure
                case "--hold": o.holds.Add(KeyHold.Parse(Value())); break;
                case "--click": o.clicks.Add(ScriptedClick.Parse(Value())); break;
                case "--record": o.record = Value(); break;
                case "--replay": o.replay = Value(); break;
                default:
                    if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) break;
                    if (args[i].StartsWith(Log.CommandLineOption + "=", StringComparison.Ordinal)) { LogLevelValue(args[i][(Log.CommandLineOption.Length + 1)..]); break; }
                    throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        if (o.replay is not null)
        {
            // A replay takes its scene, screen size, input and frame times from the recording.
            if (o.record is not null) throw new ArgumentException("--record and --replay cannot be used together");
            if (o.scene is not null) throw new ArgumentException("--replay starts in the recording's scene: leave out --scene");
            if (o.sizeGiven) throw new ArgumentException("--replay uses the recording's screen size: leave out --size");
            if (o.holds.Count > 0) throw new ArgumentException("--replay plays the recording's input: leave out --hold");
            if (o.fixedFrameTime) throw new ArgumentException("--replay runs at the recording's frame times: leave out --fixed-dt");
        }
        return o;
    }

    static void LogLevelValue(string v)
    {
        if (!Log.TryParseLevel(v, out _)) throw new ArgumentException($"{Log.CommandLineOption} needs debug, info, warning or error");
    }
}
