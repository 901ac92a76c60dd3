using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Stratojet.Tests.Window;

/// <summary>Starts the real executable under a virtual screen and checks the picture it captures.</summary>
public class WindowTests
{
    readonly ITestOutputHelper output;
    public WindowTests(ITestOutputHelper output) { this.output = output; }

    internal static string? OnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, exe))) return Path.Combine(dir, exe);
        return null;
    }

    /// <summary>
    /// The arguments of xvfb-run that start the desktop build with <paramref name="gameArgs"/>. A shell inside
    /// echoes the game's exit code to standard error, because xvfb-run's own code hides it when xvfb-run fails
    /// to remove its temporary folder (code 5, seen on a busy machine); <see cref="GameExitCode"/> reads it back.
    /// </summary>
    internal static IEnumerable<string> XvfbGameArgs(params string[] gameArgs)
        => new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", "dotnet \"$@\"; code=$?; echo \"[game exit $code]\" >&2; exit $code", "sh", DesktopDll() }
            .Concat(gameArgs);

    /// <summary>The game's exit code from a run started with <see cref="XvfbGameArgs"/>, else the wrapper's.</summary>
    internal static int GameExitCode(int wrapperCode, string stderr)
    {
        var m = System.Text.RegularExpressions.Regex.Match(stderr, @"\[game exit (\d+)\]");
        return m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : wrapperCode;
    }

    /// <summary>The desktop build beside this test build (same configuration).</summary>
    internal static string DesktopDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var config = dir.Parent?.Name ?? "Debug"; // bin/<Configuration>/net10.0
        var repo = dir;
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Stratojet.slnx"))) repo = repo.Parent;
        Assert.True(repo is not null, "the repository root (Stratojet.slnx) was not found above the test build");
        var dll = Path.Combine(repo!.FullName, "desktop", "Stratojet.Desktop", "bin", config, dir.Name, "Stratojet.dll");
        Assert.True(File.Exists(dll), $"the desktop executable was not built at {dll}");
        return dll;
    }

    /// <summary>Mean colour of the opaque pixels in a band of rows (fractions of the height).</summary>
    static (float r, float g, float b) Average(PngImage img, int _, float from, float to)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        for (int y = (int)(from * (img.height - 1)); y <= (int)(to * (img.height - 1)); y++)
            for (int x = 0; x < img.width; x++)
            {
                var p = img.Pixel(x, y);
                if (p.a < 250) continue;
                r += p.r; g += p.g; b += p.b; n++;
            }
        return n == 0 ? (0, 0, 0) : ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    static float Distance((float r, float g, float b) x, (float r, float g, float b) y)
        => MathF.Sqrt((x.r - y.r) * (x.r - y.r) + (x.g - y.g) * (x.g - y.g) + (x.b - y.b) * (x.b - y.b));

    /// <summary>Runs a scene for some frames in the window under Xvfb and captures its last frame; returns the standard output.</summary>
    async Task<string> Screenshot(string xvfb, string scene, int frames, string png, string tmp)
    {
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in XvfbGameArgs("--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png, "--data-dir", Path.Combine(tmp, "data"), "--fixed-dt"))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the executable did not finish {frames} frames within 120 s");
        }
        output.WriteLine(await stdout);
        output.WriteLine(await stderr);
        Assert.Equal(0, GameExitCode(p.ExitCode, await stderr));
        Assert.True(File.Exists(png), "no screenshot was written");
        return await stdout;
    }

    [Fact]
    public async Task The_demo_scene_draws_sky_terrain_and_sprites_in_the_window()
    {
        var xvfb = OnPath("xvfb-run");
        if (xvfb is null) { output.WriteLine("SKIPPED: xvfb-run is not installed (apt-get install xvfb xauth)"); return; }
        var tmp = Path.Combine(Path.GetTempPath(), "stratojet-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        var png = Path.Combine(tmp, "demo.png");
        try
        {
            var stdout = await Screenshot(xvfb, "Demo", 30, png, tmp);
            Assert.Contains($"Screen captured to {png}", stdout);

            var img = PngImage.Read(png);
            Assert.Equal(1280, img.width);
            Assert.Equal(720, img.height);

            var colours = new HashSet<int>();
            for (int y = 0; y < img.height; y += 8)
                for (int x = 0; x < img.width; x += 8)
                {
                    var (r, g, b, _) = img.Pixel(x, y);
                    colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
                }
            Assert.True(colours.Count > 60, $"only {colours.Count} distinct colours: a blank frame?");
            output.WriteLine($"{colours.Count} distinct colours");

            // Top: the sky picture's upper colours; bottom: the terrain tile's colours (both from content).
            var content = Path.Combine(AppContext.BaseDirectory, "content", "Sprites");
            var sky = Average(PngImage.Read(Path.Combine(content, "Background", "sky.png")), 0, 0.02f, 0.08f);
            var ground = Average(PngImage.Read(Path.Combine(content, "Terrain", "ground.png")), 0, 0f, 1f);
            var top = Average(img, 0, 0f, 0.02f);
            var bottom = Average(img, 0, 0.9f, 1f);
            Assert.True(Distance(top, sky) < 30, $"the top {top} is not the sky {sky}");
            Assert.True(Distance(bottom, ground) < 30, $"the bottom {bottom} is not the terrain {ground}");
            Assert.True(Distance(top, bottom) > 20, "top and bottom look the same");
            // The jet: near-white pixels around the middle left.
            bool jet = false;
            for (int y = 300; y < 420 && !jet; y += 2)
                for (int x = 400; x < 700 && !jet; x += 2) { var (r, g, b, _) = img.Pixel(x, y); jet = r > 200 && g > 200 && b > 200; }
            Assert.True(jet, "the jet is not in the picture");
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_rotated_interface_image_draws_its_picture_not_a_white_square()
    {
        var xvfb = OnPath("xvfb-run");
        if (xvfb is null) { output.WriteLine("SKIPPED: xvfb-run is not installed (apt-get install xvfb xauth)"); return; }
        var tmp = Path.Combine(Path.GetTempPath(), "stratojet-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        var png = Path.Combine(tmp, "ui.png");
        try
        {
            await Screenshot(xvfb, "UIDemo", 10, png, tmp);
            var shot = PngImage.Read(png);
            Assert.Equal((1280, 720), (shot.width, shot.height));

            // The scene's "Spinner": the loading icon's picture, 96 px, centred 200 px from the right and 300 px from
            // the top, turned 30 degrees counter-clockwise. Expected: the picture turned the same way in software, over
            // the background; compared pixel by pixel.
            var sprite = PngImage.Read(Path.Combine(AppContext.BaseDirectory, "content", "Sprites", "UI", "spinner.png"));
            const float size = 96f, cx = 1080f, cy = 300f, angle = 30f * MathF.PI / 180f;
            var background = shot.Pixel(1080, 380);
            double diff = 0, white = 0;
            int n = 0;
            for (int y = (int)(cy - size * 0.7f); y < cy + size * 0.7f; y++)
                for (int x = (int)(cx - size * 0.7f); x < cx + size * 0.7f; x++)
                {
                    float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                    float lx = dx * MathF.Cos(angle) - dy * MathF.Sin(angle), ly = dx * MathF.Sin(angle) + dy * MathF.Cos(angle);
                    float u = (lx / size + 0.5f) * sprite.width, v = (ly / size + 0.5f) * sprite.height;
                    (float r, float g, float b) expected = (background.r, background.g, background.b);
                    if (u >= 0 && v >= 0 && u < sprite.width && v < sprite.height)
                    {
                        var s = sprite.Pixel((int)u, (int)v);
                        float al = s.a / 255f;
                        expected = (s.r * al + background.r * (1 - al), s.g * al + background.g * (1 - al), s.b * al + background.b * (1 - al));
                    }
                    var got = shot.Pixel(x, y);
                    diff += (Math.Abs(got.r - expected.r) + Math.Abs(got.g - expected.g) + Math.Abs(got.b - expected.b)) / 3.0;
                    if (got.r > 230 && got.g > 230 && got.b > 230) white++;
                    n++;
                }
            double meanDiff = diff / n, whiteShare = white / n;
            output.WriteLine($"mean difference {meanDiff:F1} per channel, {whiteShare:P0} white");
            // A white square: about half the box white and a mean difference above 100.
            Assert.True(whiteShare < 0.2, $"{whiteShare:P0} of the spinner's box is white: the picture was not drawn");
            Assert.True(meanDiff < 20, $"the spinner differs from its picture by {meanDiff:F1} per channel");
            // The picture's one cyan dot is there.
            bool cyan = false;
            for (int y = (int)(cy - size / 2); y < cy + size / 2 && !cyan; y++)
                for (int x = (int)(cx - size / 2); x < cx + size / 2 && !cyan; x++) { var c = shot.Pixel(x, y); cyan = c.r < 120 && c.g > 180 && c.b > 200; }
            Assert.True(cyan, "the spinner's cyan dot is missing");
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }
}
