/*
 * Walks the menu with a fixed series of key presses and logs which element has the focus after
 * each one; it asserts nothing, so the output has to be read.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Stratojet.Tests.Game.Menu;
using Xunit;
using Xunit.Abstractions;

namespace Stratojet.Tests.Game.Navigation;

public class ScratchProbe(ITestOutputHelper o)
{
    /// <summary>
    /// Climbs from the object to its root, putting each name in front; null gives an empty string.
    /// </summary>
    static string P(GameObject? g) { var s = ""; for (var t = g?.transform; t != null; t = t.parent) s = t.gameObject.name + "/" + s; return s; }
    [Fact]
    public void Probe()
    {
        using var w = new MenuWorld();
        w.Open();
        var es = EventSystem.current!;
        w.host.Step();
        o.WriteLine("focus " + P(es.currentSelectedGameObject));
        foreach (var f in es.focusableElements) o.WriteLine("  " + P(f));
        // Each press starts from the focus the previous one left, so the order matters.
        foreach (var k in new[] { Key.Right, Key.Enter, Key.Down, Key.Down, Key.Down, Key.Right, Key.Up, Key.Enter, Key.Down, Key.Escape, Key.Up,Key.Up,Key.Up,Key.Up,Key.Up,Key.Up, Key.Enter, Key.Down })
        { w.host.TapKey(k); w.host.Step(); o.WriteLine(k + " => " + P(es.currentSelectedGameObject) + "  n=" + es.focusableElements.Count); }
        foreach (var f in es.focusableElements) o.WriteLine("  " + P(f));
    }
}
