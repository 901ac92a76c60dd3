/*
 * Checks the content rules for level fixtures from both sides: a scene wired wrong on purpose has
 * to give an exact list of messages, and the shipped content has to give none. Both tests pass a
 * world's content to FixtureContentRules.Check, which returns its findings as a list instead of
 * throwing at the first one. A change to a message's wording, or to the order in which objects are
 * visited, therefore shows up here.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Fixtures;

public class LevelFixtureContentRulesTests
{
    [Fact]
    public void TheContentCheckNamesPlatformsPassagesEventsMessagesAndDialogsSetUpWrong()
    {
        using var w = new ScratchWorld();
        // Some faults lie in what an object points at: Pad takes Gate for its dialog, and Opener
        // lists Gate, which has no Animator. RefuelPad has neither a repair zone nor a dialog and
        // must raise nothing, since it just refuels.
        w.Write("Scenes/Bad.json", """
            { "kind": "scene", "objects": [
              { "name": "Dialog", "components": [ { "type": "ConfirmationDialog" } ] },
              { "name": "Pad", "components": [ { "type": "LandingPlatform", "fields": { "repairZone": { "ref": "Pad" }, "confirmationDlgObj": { "ref": "Gate" } } } ] },
              { "name": "RefuelPad", "components": [ { "type": "LandingPlatform", "fields": { "refuel": true } } ] },
              { "name": "Gate", "components": [ { "type": "Passage", "fields": { "Locks": 2 } } ] },
              { "name": "Opener", "components": [ { "type": "EventScript", "fields": { "gameObjects": [ { "ref": "Gate" } ] } } ] },
              { "name": "Hint", "components": [ { "type": "Message" } ] } ] }
            """);
        w.Start();

        var errors = FixtureContentRules.Check(w.host.content);

        // The arrays are compared element by element, so the messages must come in scene order,
        // with no extra one for RefuelPad.
        Assert.Equal(new[]
        {
            "Scenes/Bad.json, object 'Dialog', field 'canvas': the dialog's object needs a Canvas to show and hide it",
            "Scenes/Bad.json, object 'Dialog', field 'text': no 'MessageWindow/TextBox/Text' with a Text",
            "Scenes/Bad.json, object 'Dialog', field 'MessageWindow/Buttons': needs three buttons in order: OK, Cancel, advert",
            "Scenes/Bad.json, object 'Pad', field 'confirmationDlgObj': 'Gate' has no ConfirmationDialog",
            "Scenes/Bad.json, object 'Pad', field 'BtnRepair/Button': a platform with a repair zone needs a child 'BtnRepair/Button' with a Button",
            "Scenes/Bad.json, object 'Gate', field 'lockIconPrefab': 2 locks, but no lock icon template",
            "Scenes/Bad.json, object 'Gate', field 'Locks': no child 'Locks' to hold the lock icons",
            "Scenes/Bad.json, object 'Gate', field 'laser': no barrier is set, so the passage blocks nothing",
            "Scenes/Bad.json, object 'Opener', field 'gameObjects': 'Gate' has no Animator",
            "Scenes/Bad.json, object 'Hint', field 'text': no text: the object or its child 'Text' needs a Text",
        }, errors);
    }

    [Fact]
    public void TheShippedContentHasNoSuchFault()
    {
        using var w = new ShippedWorld();
        Assert.Empty(FixtureContentRules.Check(w.host.content));
    }
}
