/*
 * Moves the pointer onto a centred button, clicks it and moves away, reading the selection state
 * after a Step each time, since these tests step the host between input and check.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.UI;

public class HoverTests : EngineWorld
{
    public HoverTests() { StartHost(); host.SetScreenSize(1280, 720); }

    [Fact]
    public void A_button_clicked_with_the_mouse_stays_highlighted_while_the_mouse_is_over_it()
    {
        var c = Ui.Canvas("Menu");
        var b = Ui.Button(c, "ok", new Vector2(200, 80));
        host.Step();
        // On 1280 x 720, (640, 360) is the button's centre.
        host.PointerMove(0, 640, 360);
        host.Step();
        Assert.Equal(SelectionState.Highlighted, b.currentSelectionState);
        host.Gesture(0, new Vector2(640, 360));
        host.Step();
        Assert.Equal(SelectionState.Highlighted, b.currentSelectionState);
        host.PointerMove(0, 10, 10);
        host.Step();
        Assert.Equal(SelectionState.Normal, b.currentSelectionState);
    }
}
