/*
 * Records a scripted run to a file, replays it on a new host and requires the same bodies and
 * random numbers. The constructor writes the Yard scene, RecordRun plays the scripted input and
 * Read gathers the end state for comparison. Other tests change the scene, disturb a body during
 * the replay, or damage the file, and check where the replay stops and what the error says.
 * Recording has to begin before the host has run a frame.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Hosting;

/// <summary>Pushes its body with the arrow keys and toward a held pointer, and nudges it at random: input and random numbers a replay must repeat.</summary>
public class Pushed : Behaviour
{
    /// <summary>
    /// Keeps the numbers drawn, so a comparison shows a difference in their values as well as in
    /// how many there were.
    /// </summary>
    public readonly List<float> draws = new();
    /// <summary>
    /// Null until Start has run, and afterwards too if the object has no rigid body, so both update
    /// methods check it.
    /// </summary>
    Rigidbody2D? body;

    protected override void Start() => body = GetComponent<Rigidbody2D>();

    protected override void FixedUpdate()
    {
        if (body is null) return;
        if (Input.GetKey(Key.Right)) body.AddForce(new Vector2(20f, 0f));
        if (Input.GetKey(Key.Up)) body.AddForce(new Vector2(0f, 30f));
        // The push grows with the distance from x = 640: a pointer held at 900 pushes right with
        // 13, one at 500 pushes left with 7.
        foreach (var p in Input.pointers)
            if (p.isDown) body.AddForce(new Vector2((p.position.X - 640f) * 0.05f, 0f));
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space) && body is not null) body.AddForce(new Vector2(0f, 5f), ForceMode2D.Impulse);
        // The number is drawn even without a body, so how many are drawn depends on the frame
        // count alone.
        if (Time.frameCount % 7 == 0)
        {
            float r = GameRandom.Range(-1f, 1f);
            draws.Add(r);
            // Feeding the number into the turn makes a wrong random sequence show up in the
            // physics state too.
            if (body is not null) body.angularVelocity += r * 10f;
        }
    }
}

/// <summary>Goes to the scene "Shed" when Enter goes down.</summary>
public class ShedDoor : Behaviour
{
    /// <summary>
    /// The key alone triggers the load, so a replay reaches the new scene only if it repeats the
    /// key press. A test using this must write a scene named Shed.
    /// </summary>
    protected override void Update() { if (Input.GetKeyDown(Key.Enter)) SceneManager.LoadScene("Shed"); }
}

public class RecordedRunTests : IDisposable
{
    readonly TestContent content = new();
    /// <summary>
    /// The random name keeps tests that run at the same time out of each other's folders.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "stratojet-run-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Within this class the name hides System.IO.File, which is why the file calls below are
    /// written out in full.
    /// </summary>
    string File(string name) => Path.Combine(dir, name);

    public RecordedRunTests()
    {
        Directory.CreateDirectory(dir);
        // xUnit makes a new instance for each test case, so each starts from the crate at x = 3.
        WriteScene(crateX: 3f);
    }

    public void Dispose()
    {
        content.Dispose();
        // A temporary folder that cannot be deleted does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Replaces Yard.json, so a later call changes the scene for hosts that load it afterwards. The
    /// plain scene has 3 objects and 2 bodies; extraBall adds a third body, with its leading comma
    /// inside the optional text to keep the JSON valid. The invariant culture writes 3.25 with a
    /// point on machines that use a comma.
    /// </summary>
    void WriteScene(float crateX, bool extraBall = false) => content.Write("Scenes/Yard.json", $$"""
        { "kind": "scene",
          "objects": [
            { "name": "ground", "position": [0, -1], "components": [ { "type": "BoxCollider2D", "fields": { "size": [60, 2] } } ] },
            { "name": "ball", "position": [0, 2],
              "components": [ { "type": "Rigidbody2D", "fields": { "mass": 1 } },
                              { "type": "CircleCollider2D", "fields": { "radius": 0.5 } },
                              { "type": "Pushed" } ] },
            { "name": "crate", "position": [{{crateX.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 0.5],
              "components": [ { "type": "Rigidbody2D", "fields": { "mass": 2 } },
                              { "type": "BoxCollider2D", "fields": { "size": [1, 1] } } ] }
            {{(extraBall ? """
            ,{ "name": "pebble", "position": [-5, 4],
              "components": [ { "type": "Rigidbody2D" }, { "type": "CircleCollider2D", "fields": { "radius": 0.2 } } ] }
            """ : "")}}
          ] }
        """);

    /// <summary>What the bodies and the game's random numbers came to: the test compares runs by it.</summary>
    record Final(Vector2 ball, float ballTurn, Vector2 crate, float[] draws);

    /// <summary>
    /// Must run while the host is alive. Record equality would compare the draws arrays by
    /// reference, so the tests compare the fields one by one.
    /// </summary>
    static Final Read(HeadlessHost host) => new(
        host.Find("ball")!.GetComponent<Rigidbody2D>()!.position,
        host.Find("ball")!.GetComponent<Rigidbody2D>()!.rotation,
        host.Find("crate")!.GetComponent<Rigidbody2D>()!.position,
        host.Find("ball")!.GetComponent<Pushed>()!.draws.ToArray());

    /// <summary>Records 240 frames of keys and a dragged pointer at mixed frame times.</summary>
    Final RecordRun(string path, int frames = 240)
    {
        using var host = content.Host();
        // The inner block ends the recording before the state is read, while the host is still
        // open.
        using (host.Record(path, "Yard"))
        {
            for (int i = 0; i < frames; i++)
            {
                // Input is given before the step, so what happens at i belongs to frame i + 1:
                // this key goes down in frame 6.
                if (i == 5) host.KeyDown(Key.Right);
                if (i == 60) host.KeyUp(Key.Right);
                if (i == 30) host.KeyDown(Key.Up);
                if (i == 45) host.KeyUp(Key.Up);
                if (i == 80) host.KeyDown(Key.Space);
                if (i == 82) host.KeyUp(Key.Space);
                if (i == 100) host.PointerDown(0, 900, 300);
                // The pointer moves left 10 pixels a frame, from 890 to 510, and passes 640 at i =
                // 126, where its push changes from right to left.
                if (i > 100 && i < 140) host.PointerMove(0, 900 - (i - 100) * 10, 300);
                if (i == 140) host.PointerUp(0, 500, 300);
                if (i == 150) host.GamepadAxis(GamepadAxis.LeftX, 0.5f);
                // Every fifth frame lasts twice as long, so the replay has to restore the frame
                // times and cannot assume a constant one.
                host.Step(1, i % 5 == 0 ? 1f / 30f : 1f / 60f);
            }
        }
        return Read(host);
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_state_with_the_same_random_numbers()
    {
        var path = File("yard.run");
        var recorded = RecordRun(path);
        // If the input had no effect, two idle runs would match and prove nothing.
        Assert.True(recorded.ball.X > 1f, "the keys moved the ball");
        Assert.NotEmpty(recorded.draws);

        using var host = content.Host();
        GameRandom.InitState(999); // whatever the seed was, the replay takes the recording's
        var outcome = host.ReplayRecording(path);
        Assert.Null(outcome.divergence);
        Assert.True(outcome.completed);
        Assert.Equal((240, 240), (outcome.framesPlayed, outcome.framesRecorded));
        Assert.Equal(240, Time.frameCount);
        var replayed = Read(host);
        // These comparisons have no tolerance: the replay must reach the very same floats.
        Assert.Equal(recorded.ball, replayed.ball);
        Assert.Equal(recorded.ballTurn, replayed.ballTurn);
        Assert.Equal(recorded.crate, replayed.crate);
        Assert.Equal(recorded.draws, replayed.draws);

        // The replay is over: the host goes on with live input.
        Assert.False(host.isReplaying);
        host.KeyDown(Key.Up);
        host.Step(30);
        Assert.NotEqual(replayed.ball, Read(host).ball);
    }

    [Fact]
    public void The_replay_checks_every_frame_and_feeds_the_recorded_input_not_the_live_one()
    {
        var path = File("yard.run");
        var recorded = RecordRun(path);
        using var host = content.Host();
        // StartReplay leaves the stepping to the caller, one recorded frame for each Step, whereas
        // ReplayRecording plays through in one call.
        host.StartReplay(RunRecording.Read(path));
        int frames = 0;
        while (host.isReplaying)
        {
            host.KeyDown(Key.Up); // live input during a replay is dropped
            host.Step();
            frames++;
        }
        Assert.Equal(240, frames);
        Assert.True(host.replayOutcome!.completed);
        Assert.Equal(recorded.ball, Read(host).ball);
    }

    /// <summary>
    /// Both changes are there from the start, so frame 1 is the first to differ. Hashes of single
    /// bodies are recorded only every 10 frames, which is why the message finds the crate by name
    /// at frame 10.
    /// </summary>
    public static TheoryData<string, float, bool, int, string> Changes => new()
    {
        // what changed, crate x, extra body, first frame off course, what the message names
        { "a body moved", 3.25f, false, 1, "the state of the 2 rigid bodies differs (at frame 10 the first body that differs is 'crate' (body 2 of 2) at (3.25, 0.5" },
        { "a body added", 3f, true, 1, "3 rigid bodies, the recording has 2; 4 objects, the recording has 3" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_scene_stops_the_replay_at_the_first_frame_that_differs(string change, float crateX, bool extra, int frame, string what)
    {
        var path = File("yard.run");
        RecordRun(path);
        // The scene changes after the recording and before the new host loads it, so the file and
        // the world disagree.
        WriteScene(crateX, extra);
        using var host = content.Host();
        var outcome = host.ReplayRecording(path);
        Assert.False(outcome.completed, change);
        Assert.NotNull(outcome.divergence);
        Assert.Equal(frame, outcome.divergence!.frame);
        Assert.StartsWith($"replay went off course at frame {frame}: {what}", outcome.divergence.message);
        // The replay ends early and does not play the remaining frames on a wrong state.
        Assert.True(outcome.framesPlayed < 240);
    }

    [Fact]
    public void A_change_that_shows_later_is_found_at_its_frame()
    {
        var path = File("yard.run");
        RecordRun(path);
        using var host = content.Host();
        host.StartReplay(RunRecording.Read(path));
        host.Step(50);
        // Made between two steps, the change first shows in frame 51. The next hashes of single
        // bodies come at frame 60, where the ball is named.
        host.Find("ball")!.GetComponent<Rigidbody2D>()!.velocity += new Vector2(0f, 1f); // a change after frame 50
        // The limit of 300 steps keeps a replay that fails to end from hanging the test.
        host.StepUntil(() => !host.isReplaying, 300);
        var d = host.replayOutcome!.divergence;
        Assert.NotNull(d);
        Assert.Equal(51, d!.frame);
        Assert.Contains("(at frame 60 the first body that differs is 'ball' (body 1 of 2) at (", d.message);
    }

    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "empty", "", "is not a Stratojet recording (the file is empty)" },
        { "another kind of file", "{\"kind\": \"scene\", \"objects\": []}\n", "is not a Stratojet recording" },
        { "not JSON", "PNG\u0001\u0002\n", "is not a Stratojet recording" },
        { "another version", "{\"recording\":\"stratojet-run\",\"version\":2,\"scene\":\"Yard\",\"seed\":1,\"width\":1280,\"height\":720}\n",
          "is a recording of format version 2; this build replays version 1 only" },
        { "no version", "{\"recording\":\"stratojet-run\",\"scene\":\"Yard\"}\n", "line 1: the header has no format version" },
        { "a frame missing", "{\"recording\":\"stratojet-run\",\"version\":1,\"scene\":\"Yard\",\"seed\":1,\"width\":1280,\"height\":720}\n"
                             + "{\"f\":1,\"dt\":0.02,\"o\":3,\"b\":2,\"r\":0,\"h\":1}\n{\"f\":3,\"o\":3,\"b\":2,\"r\":0,\"h\":1}\n", "line 3: frame 3 where frame 2 was due" },
        { "an unknown event", "{\"recording\":\"stratojet-run\",\"version\":1,\"scene\":\"Yard\",\"seed\":1,\"width\":1280,\"height\":720}\n"
                              + "{\"f\":1,\"dt\":0.02,\"in\":[[\"zz\",1]],\"o\":3,\"b\":2,\"r\":0,\"h\":1}\n", "line 2: unknown input event 'zz'" },
        // Killed before its first frame: a replay of it would never end.
        { "a header alone", "{\"recording\":\"stratojet-run\",\"version\":1,\"scene\":\"Yard\",\"seed\":1,\"width\":1280,\"height\":720}\n", "holds no frames: there is nothing to replay" },
        { "a header and its closing line", "{\"recording\":\"stratojet-run\",\"version\":1,\"scene\":\"Yard\",\"seed\":1,\"width\":1280,\"height\":720}\n{\"end\":0}\n", "holds no frames" },
        { "a screen no window can have", "{\"recording\":\"stratojet-run\",\"version\":1,\"scene\":\"Yard\",\"seed\":1,\"width\":99999,\"height\":720}\n", "line 1: the screen size 99999x720 is outside" },
        { "zero bytes", "\0\0\0\0", "is not a Stratojet recording" },
    };

    [Fact]
    public void A_device_that_never_ends_is_refused_without_reading_it_all()
    {
        // On systems without this device the test returns early and passes without checking
        // anything.
        if (!System.IO.File.Exists("/dev/zero")) return;
        var e = Assert.Throws<RecordingFormatException>(() => RunRecording.Read("/dev/zero"));
        Assert.Contains("is not a Stratojet recording", e.Message);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_recording_of_this_version_is_a_clear_error(string what, string text, string message)
    {
        var path = File("bad.run");
        System.IO.File.WriteAllText(path, text);
        using var host = content.Host();
        var e = Assert.Throws<RecordingFormatException>(() => host.ReplayRecording(path));
        // The message has to name the file as well as the fault.
        Assert.Contains($"'{path}'", e.Message);
        Assert.Contains(message, e.Message);
        Assert.False(host.isReplaying, what);
        // The file is refused before a single frame has run.
        Assert.Equal(0, Time.frameCount);
    }

    [Fact]
    public void A_missing_file_is_a_clear_error()
    {
        using var host = content.Host();
        // A missing file gives the same exception type as a damaged one, so callers need to catch
        // only one.
        var e = Assert.Throws<RecordingFormatException>(() => host.ReplayRecording(File("none.run")));
        Assert.Contains("cannot be read", e.Message);
    }

    [Fact]
    public void A_run_cut_off_while_it_was_written_still_replays_the_frames_it_holds()
    {
        var path = File("yard.run");
        RecordRun(path, 60);
        var lines = System.IO.File.ReadAllLines(path);
        Assert.Equal("{\"end\":60}", lines[^1]);
        // The program was killed while it wrote frame 60: its line is half there.
        System.IO.File.WriteAllText(path, string.Join("\n", lines[..^2]) + "\n" + lines[^2][..20]);
        var rec = RunRecording.Read(path);
        Assert.False(rec.complete);
        Assert.Equal((59, 61), (rec.frameCount, rec.cutOffLine));
        // A damaged line anywhere else is an error.
        var damaged = File("damaged.run");
        System.IO.File.WriteAllLines(damaged, lines.Take(30).Append(lines[30][..20]).Concat(lines.Skip(31)));
        Assert.Contains("line 31: not a JSON object", Assert.Throws<RecordingFormatException>(() => RunRecording.Read(damaged)).Message);
        using var host = content.Host();
        var outcome = host.ReplayRecording(path);
        // Completed means that all the frames in the file were played, even though the file itself
        // is not complete.
        Assert.True(outcome.completed);
        Assert.Equal(59, outcome.framesPlayed);
    }

    [Fact]
    public void The_file_holds_the_header_frame_times_only_when_they_change_and_the_input()
    {
        var path = File("yard.run");
        RecordRun(path, 12);
        var lines = System.IO.File.ReadAllLines(path);
        Assert.StartsWith("{\"recording\":\"stratojet-run\",\"version\":1,\"scene\":\"Yard\",\"seed\":12345,\"width\":1280,\"height\":720,", lines[0]);
        // One header, 12 frames and the closing line make 14.
        Assert.Equal(14, lines.Length);
        // Frame 1 lasts 1/30 s and frame 2 changes to 1/60 s, so both state their time; frame 3
        // keeps 1/60 s and leaves it out.
        Assert.Contains("\"dt\":0.033333335", lines[1]);
        Assert.Contains("\"dt\":0.016666668", lines[2]);
        Assert.DoesNotContain("\"dt\"", lines[3]);
        Assert.Contains("\"in\":[[\"kd\",262]]", lines[6]); // Right went down before frame 6
        Assert.Contains("\"bh\":[", lines[10]);              // each body's hash every 10 frames
    }

    [Fact]
    public void A_scene_change_and_a_resized_screen_are_part_of_the_run()
    {
        content.Write("Scenes/Shed.json", """
            { "kind": "scene", "objects": [ { "name": "door", "components": [ { "type": "ShedDoor" } ] },
              { "name": "box", "position": [0, 5], "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D" } ] } ] }
            """);
        // This Yard has no bodies, only the door, so the box can come only from the Shed scene.
        content.Write("Scenes/Yard.json", """
            { "kind": "scene", "objects": [ { "name": "door", "components": [ { "type": "ShedDoor" } ] } ] }
            """);
        var path = File("shed.run");
        // Both blocks close before the file is read, the recording first and then its host.
        using (var host = content.Host())
        using (host.Record(path, "Yard"))
        {
            host.Step(10);
            host.SetScreenSize(800, 600);
            host.TapKey(Key.Enter);
            host.Step(30);
        }
        var rec = RunRecording.Read(path);
        Assert.Equal("Shed", rec.scenes[^1]);

        using var again = content.Host();
        var outcome = again.ReplayRecording(path);
        Assert.True(outcome.completed, outcome.ToString());
        Assert.Equal("Shed", SceneManager.GetActiveScene().name);
        // The second host was never resized by the test, so this size can only come from the
        // recording.
        Assert.Equal((800, 600), (Screen.width, Screen.height));
        // The box starts at height 5, so a lower position shows that physics ran in the scene
        // loaded during the replay.
        Assert.True(again.Find("box")!.GetComponent<Rigidbody2D>()!.position.Y < 5f);
    }

    [Fact]
    public void Recording_and_replaying_start_on_a_fresh_host_only()
    {
        using var host = content.Host();
        host.LoadScene("Yard");
        // A single frame is enough for Record to refuse, since the file would lack the start of
        // the run.
        host.Step();
        var e = Assert.Throws<InvalidOperationException>(() => host.Record(File("late.run"), "Yard"));
        Assert.Contains("after frames have run", e.Message);
    }
}
