/*
 * Tests the repair offer that a landing pad shows to a damaged jet: its caption names the control
 * of the device last used, and that control opens the repair dialog. Both tests build the same pad
 * from JSON in a LevelFixtureRig, put the jet on it and tap a direction to choose the device. Key
 * bindings are shared through the static KeyMap, so a test that rebinds one must reset it.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Stratojet.Tests.Game.Fixtures;
using Xunit;

namespace Stratojet.Tests.Game.Level;

public sealed class RepairOfferKeyTests
{
    /// <summary>
    /// The references are paths from the scene's root. BtnRepair starts inactive, and its 200 by 80
    /// canvas at scale 0.05 measures 10 by 4 world units. Refuelling is off, which keeps the pad to
    /// repairs.
    /// </summary>
    const string Pad = """
        { "name": "Pad", "components": [
            { "type": "BoxCollider2D", "fields": { "size": [12, 12], "isTrigger": true } },
            { "type": "LandingPlatform", "fields": { "refuel": false, "repairZone": { "ref": "Pad/BtnRepair" },
                "confirmationDlgObj": { "ref": "ConfirmationDialog" } } } ],
          "children": [ { "name": "BtnRepair", "active": false, "position": [0, 8, 0], "scale": 0.05, "components": [
                { "type": "RectTransform", "fields": { "sizeDelta": [200, 80] } }, { "type": "Canvas", "fields": { "renderMode": "WorldSpace" } } ],
              "children": [ { "name": "Button", "components": [ { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1] } },
                                                                  { "type": "Image" }, { "type": "Button" } ],
                  "children": [ { "name": "Text", "components": [ { "type": "RectTransform" }, { "type": "Text", "fields": { "text": "REPAIR" } } ] } ] } ] } ] }
        """;

    [Theory]
    [InlineData(false, "REPAIR (R)")]
    [InlineData(true, "REPAIR (LT)")]
    public void The_pads_repair_offer_names_its_key_or_button_and_takes_it(bool gamepad, string caption)
    {
        using var w = new LevelFixtureRig(Pad);
        // Half health gives the repair something to restore, and the points are there to spend.
        // The caption test sets no points because it never buys.
        w.jet.Health = 50;
        w.jet.EnergyPoints = 100;
        w.MoveJet(Vector2.Zero);
        if (gamepad) w.host.TapButton(GamepadButton.DpadLeft); else w.host.TapKey(Key.Left); // the device in use
        w.Steps(2);
        var text = w.Get("Pad/BtnRepair/Button/Text").GetComponent<Text>()!;
        Assert.Equal(caption, text.text);
        // This is the control the caption named: R on the keyboard, the left trigger on a gamepad.
        if (gamepad) w.host.TapButton(GamepadButton.LeftTrigger); else w.host.TapKey(Key.R);
        Assert.True(w.dialog.isShown);
        Assert.Equal(DialogType.Repair, w.dialog.dialogType);
        w.Steps(40);
        // The dialog's OK is focused; the press button (Enter or A) takes the offer.
        if (gamepad) w.host.TapButton(GamepadButton.South); else w.host.TapKey(Key.Enter);
        w.Steps(2);
        Assert.False(w.dialog.isShown);
        // Health goes from 50 to 100 in one purchase.
        Assert.Equal(100, w.jet.health);
    }

    [Fact]
    public void The_repair_caption_follows_each_change_of_device_and_a_key_rebound_in_play()
    {
        using var w = new LevelFixtureRig(Pad);
        try
        {
            w.jet.Health = 50;
            w.MoveJet(Vector2.Zero);
            var text = w.Get("Pad/BtnRepair/Button/Text").GetComponent<Text>()!;
            // A direction tap makes that device the current one without taking the offer; two
            // frames then pass before the caption is read.
            void Use(bool gamepad) { if (gamepad) w.host.TapButton(GamepadButton.DpadLeft); else w.host.TapKey(Key.Left); w.Steps(2); }
            Use(false);
            Assert.Equal("REPAIR (R)", text.text);
            Use(true);
            Assert.Equal("REPAIR (LT)", text.text);
            Use(false);
            Assert.Equal("REPAIR (R)", text.text);
            // A key rebound in play (the options over the pause menu) is named at the next change of device.
            KeyMap.Bind(FlightAction.Repair, Key.T);
            // The keyboard is already in use here, so going to the gamepad and back supplies the
            // change of device that refreshes the caption.
            Use(true);
            Use(false);
            Assert.Equal("REPAIR (T)", text.text);
        }
        finally { KeyMap.ResetToDefaults(); }
    }
}
