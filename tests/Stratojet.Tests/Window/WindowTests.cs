using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Stratojet.Tests.Window;

/// <summary>Starts the real executable under a virtual screen and checks the picture it captures.</summary>
public class WindowTests
{
    readonly ITestOutputHelper output;
    public WindowTests(ITestOutputHelper output) { this.output = output; }

    static string? OnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, exe))) return Path.Combine(dir, exe);
        return null;
    }

    /// <summary>The desktop build beside this test build (same configuration).</summary>
    static string DesktopDll()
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
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", DesktopDll(), "--scene", "Demo", "--frames", "30",
                         "--screenshot", png, "--data-dir", Path.Combine(tmp, "data"), "--fixed-dt" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            try { await p.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the executable did not finish 30 frames within 120 s");
            }
            output.WriteLine(await stdout);
            output.WriteLine(await stderr);
            Assert.Equal(0, p.ExitCode);
            Assert.True(File.Exists(png), "no screenshot was written");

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

            // Top: the dusk sky (deep violet, neither black nor white).
            var (sr, sg, sb, _) = img.Pixel(640, 4);
            Assert.True(sb > sg && sr > sg && sb > 40 && sb < 160, $"the top is ({sr},{sg},{sb}), not the sky");
            // Bottom: the terrain's earth (brown: red over blue).
            var (tr, tg, tb, _) = img.Pixel(640, 700);
            Assert.True(tr > tb + 20 && tr > 70, $"the bottom is ({tr},{tg},{tb}), not the terrain");
            // Grass line above the earth.
            Assert.Contains(Enumerable.Range(560, 80), y => { var (r, g, b, _) = img.Pixel(300, y); return g > r + 40 && g > b + 40; });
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
}
