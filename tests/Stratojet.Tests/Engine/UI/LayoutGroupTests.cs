/*
 * Checks how layout groups and size fitters place and size their children, by comparing screen
 * rectangles in pixels after a Step. Each test builds a canvas on a 1280 x 720 screen, adds a
 * group and its children, steps the host so that layout runs, and then compares against
 * hand-computed values. The horizontal and grid cases share one theory, whose data pairs a set-up
 * action with the expected rectangles. The others cover vertical stacking, fitting to content and
 * nested groups. Changes to a group or its children show up in the rectangles only after a further
 * Step.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.UI;

public class LayoutGroupTests : EngineWorld
{
    public LayoutGroupTests() { StartHost(); host.SetScreenSize(1280, 720); }

    /// <summary>
    /// Allows less than 0.01 pixel of difference on each side and puts the given name in the
    /// failure message, because the loops check many children with the same call.
    /// </summary>
    static void AssertRect(RectF expected, RectF actual, string what)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
            && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void A_vertical_group_stacks_seven_buttons_and_skips_an_inactive_one()
    {
        var c = Ui.Canvas("Menu");
        // 300 x 640 at the centre: pixels 490..790 across, 40..680 down.
        var list = Ui.Element(c, "Levels", new Vector2(300, 640));
        var g = list.With<VerticalLayoutGroup>();
        // Left, right, top, bottom: the buttons are 300 - 10 - 20 = 270 wide and the first one
        // starts 15 below the list's top edge.
        g.padding = new RectOffset(10, 20, 15, 5);
        g.spacing = 8;
        g.childAlignment = TextAnchor.UpperCenter;
        // Without expansion the spare height stays below the buttons. Eight need 8 * 60 + 7 * 8 =
        // 536 of the 620 available, so they keep their preferred height.
        g.childForceExpandHeight = false;
        var buttons = new List<Button>();
        for (int i = 0; i < 8; i++)
        {
            var b = Ui.Button(list, "Level" + i, new Vector2(50, 50));
            // The group sizes its children by preferred height, so 60 wins over the 50 the button
            // was created with. With the spacing of 8 this gives the step of 68 between tops.
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = 60;
            buttons.Add(b);
        }
        // The gap closes: Level4 moves up into the fourth place at 55 + 3 * 68 = 259, and goes
        // back to 327 once Level3 is active again.
        buttons[3].gameObject.SetActive(false);
        host.Step();
        var shown = buttons.Where(b => b.gameObject.activeSelf).ToList();
        Assert.Equal(7, shown.Count);
        for (int i = 0; i < 7; i++)
            AssertRect(new RectF(490 + 10, 40 + 15 + i * 68, 270, 60), shown[i].rectTransform.screenRect, shown[i].name);

        // Switched back on, it takes its place again; the layout is the same frame after frame.
        buttons[3].gameObject.SetActive(true);
        host.Step(3);
        for (int i = 0; i < 8; i++)
            AssertRect(new RectF(500, 55 + i * 68, 270, 60), buttons[i].rectTransform.screenRect, buttons[i].name);

        // The seventh button clicks where it is drawn.
        int clicks = 0;
        buttons[6].onClick.AddListener(() => clicks++);
        // The centre is (635, 493), from a top edge at 55 + 6 * 68 = 463.
        host.Gesture(1, buttons[6].rectTransform.screenRect.center);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Each row holds a name for failure messages, an action that adds and configures the group,
    /// and the expected rectangles, whose number also decides how many children the test creates.
    /// The reversed case expects a height of 0 because its group controls heights without expanding
    /// them, and plain elements ask for none.
    /// </summary>
    public static TheoryData<string, Action<RectTransform>, RectF[]> Groups => new()
    {
        // Children 50 x 40 keep their size, centred as a row in a 400 x 100 group: 230 wide from 87.5 (padding 5 on the left).
        { "horizontal, own sizes, centred", rt =>
            {
                var h = rt.With<HorizontalLayoutGroup>();
                h.spacing = 10; h.padding = new RectOffset(5, 0, 0, 0); h.childAlignment = TextAnchor.MiddleCenter;
                // With control off the children keep the 50 x 40 they were created with. Their row
                // starts at (400 - 5 - 230) / 2 + 5 = 87.5 from the group's left edge.
                h.childControlWidth = h.childControlHeight = false;
                h.childForceExpandWidth = h.childForceExpandHeight = false;
            },
            new[] { new RectF(527.5f, 340, 50, 40), new RectF(587.5f, 340, 50, 40), new RectF(647.5f, 340, 50, 40), new RectF(707.5f, 340, 50, 40) } },
        // Controlled and expanded: four equal shares of 400 less three gaps of 10, full height.
        { "horizontal, expanded", rt => rt.With<HorizontalLayoutGroup>().spacing = 10,
            new[] { new RectF(440, 310, 92.5f, 100), new RectF(542.5f, 310, 92.5f, 100), new RectF(645, 310, 92.5f, 100), new RectF(747.5f, 310, 92.5f, 100) } },
        // Reversed: the first child at the right end.
        { "horizontal, reversed", rt => { var h = rt.With<HorizontalLayoutGroup>(); h.reverseArrangement = true; h.childForceExpandHeight = false; },
            new[] { new RectF(740, 310, 100, 0), new RectF(640, 310, 100, 0), new RectF(540, 310, 100, 0), new RectF(440, 310, 100, 0) } },
        // Three columns of 100 x 30 cells, spacing (10, 5): the fourth child starts the second row.
        { "grid, three columns", rt =>
            {
                var g = rt.With<GridLayoutGroup>();
                g.cellSize = new Vector2(100, 30); g.spacing = new Vector2(10, 5);
                g.constraint = GridLayoutGroup.Constraint.FixedColumnCount; g.constraintCount = 3;
            },
            new[] { new RectF(440, 310, 100, 30), new RectF(550, 310, 100, 30), new RectF(660, 310, 100, 30), new RectF(440, 345, 100, 30) } },
        // As many columns as fit (400 wide: 3 of 120 + 10), filled from the lower right, centred across (10 free at each side).
        { "grid, flexible from the lower right", rt =>
            {
                var g = rt.With<GridLayoutGroup>();
                g.cellSize = new Vector2(120, 40); g.spacing = new Vector2(10, 10);
                // Two rows take 90 of the 100 pixels and are aligned to the top, at 310 and 360.
                // Starting from the lower right, the first three children fill the lower row from
                // x = 710 leftwards, and the fourth begins the upper row.
                g.startCorner = GridLayoutGroup.Corner.LowerRight; g.childAlignment = TextAnchor.UpperCenter;
            },
            new[] { new RectF(710, 360, 120, 40), new RectF(580, 360, 120, 40), new RectF(450, 360, 120, 40), new RectF(710, 310, 120, 40) } },
        // Filled column by column, two rows.
        { "grid, vertical start axis", rt =>
            {
                var g = rt.With<GridLayoutGroup>();
                g.cellSize = new Vector2(50, 50); g.startAxis = GridLayoutGroup.Axis.Vertical;
                // Two rows with a vertical axis put children 0 and 1 in the first column and 2 and
                // 3 in the second.
                g.constraint = GridLayoutGroup.Constraint.FixedRowCount; g.constraintCount = 2;
            },
            new[] { new RectF(440, 310, 50, 50), new RectF(440, 360, 50, 50), new RectF(490, 310, 50, 50), new RectF(490, 360, 50, 50) } },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Horizontal_and_grid_groups_place_their_children(string what, Action<RectTransform> setUp, RectF[] expected)
    {
        var c = Ui.Canvas("HUD");
        // 400 x 100 at the centre: pixels 440..840 across, 310..410 down.
        var group = Ui.Element(c, "Group", new Vector2(400, 100));
        // Runs before the children exist, so a set-up action can only configure the group itself.
        setUp(group);
        var kids = new List<RectTransform>();
        for (int i = 0; i < expected.Length; i++) kids.Add(Ui.Element(group, "Item" + i, new Vector2(50, 40)));
        // Another child that asks to be left out keeps its own place.
        var free = Ui.Element(group, "Free", new Vector2(10, 10), new Vector2(0, 0));
        // Were it counted, the shares would change: the expanded row would split into five parts
        // of (400 - 40) / 5 = 72 instead of four of 92.5. It stays centred on (640, 360) instead.
        free.With<LayoutElement>().ignoreLayout = true;
        host.Step();
        for (int i = 0; i < expected.Length; i++) AssertRect(expected[i], kids[i].screenRect, $"{what}, child {i}");
        AssertRect(new RectF(635, 355, 10, 10), free.screenRect, what + ", ignored child");
    }

    [Fact]
    public void A_size_fitter_grows_a_list_with_its_entries_and_a_label_with_its_text()
    {
        var c = Ui.Canvas("HUD");
        // Anchored and pivoted at the top left with a height of 0, so the height comes entirely
        // from the fitter.
        var log = Ui.Element(c, "MissionLog", new Vector2(300, 0), default, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var v = log.With<VerticalLayoutGroup>();
        v.spacing = 4; v.padding = new RectOffset(0, 0, 6, 6);
        v.childForceExpandHeight = false;
        // The fitter takes the height the group asks for: entries, gaps between them and padding.
        // Five entries give 150 + 16 + 12 = 178, and a sixth makes it 212.
        log.With<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 5; i++) Ui.Element(log, "Entry" + i, new Vector2(0, 0)).With<LayoutElement>().preferredHeight = 30;
        host.Step();
        Assert.Equal(5 * 30 + 4 * 4 + 12, log.rect.height, 3);
        Ui.Element(log, "Entry5", Vector2.Zero).With<LayoutElement>().preferredHeight = 30;
        host.Step();
        Assert.Equal(6 * 30 + 5 * 4 + 12, log.rect.height, 3);

        // A text wraps at its width (headless: 0.55 of the size per letter, lines 1.15 x the size).
        var label = Ui.Element(c, "Label", new Vector2(110, 0));
        var t = label.With<Text>();
        // Each character is 11 pixels wide, so a 110-pixel line holds ten at most and the 23
        // characters need at least three lines.
        t.fontSize = 20; t.text = "one two three four five";
        label.With<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        host.Step();
        Assert.Equal(t.lineCount * 23f, label.rect.height, 3);
        Assert.True(t.lineCount >= 3);
        // Now the width follows the text too: 23 * 11 = 253 pixels, enough for one line. A single
        // Step has to settle both, since the height of 23 is right only for the new width.
        label.GetComponent<ContentSizeFitter>()!.horizontalFit = FitMode.PreferredSize;
        host.Step();
        Assert.Equal("one two three four five".Length * 11f, label.rect.width, 3);
        Assert.Equal(23f, label.rect.height, 3);
    }

    [Fact]
    public void A_group_inside_a_group_asks_for_what_its_children_need()
    {
        var c = Ui.Canvas("Hangar");
        var row = Ui.Element(c, "Row", new Vector2(600, 200));
        var h = row.With<HorizontalLayoutGroup>();
        // Without expansion each tile gets just the width it asks for, and the rest of the 600
        // stays free at the right. Height expansion is left as it was, so the tiles fill the row's
        // 200.
        h.childForceExpandWidth = false; h.spacing = 20;
        for (int i = 0; i < 2; i++)
        {
            var col = Ui.Element(row, "Tile" + i, Vector2.Zero);
            var v = col.With<VerticalLayoutGroup>();
            v.padding = new RectOffset(5, 5, 5, 5);
            v.childForceExpandWidth = false;
            for (int k = 0; k < 2; k++)
            {
                var e = Ui.Element(col, "Part" + k, Vector2.Zero).With<LayoutElement>();
                // Parts are stacked, so a tile needs the width of its widest part plus padding,
                // not their sum: 100 + 10 = 110 for the first and 150 + 10 = 160 for the second.
                e.preferredWidth = 100 + 50 * i; e.preferredHeight = 40;
            }
        }
        host.Step();
        var t0 = host.Find("Hangar/Row/Tile0")!.GetComponent<RectTransform>()!.screenRect;
        var t1 = host.Find("Hangar/Row/Tile1")!.GetComponent<RectTransform>()!.screenRect;
        AssertRect(new RectF(340, 260, 110, 200), t0, "tile 0");
        // The second tile starts after the first and the gap: 340 + 110 + 20 = 470.
        AssertRect(new RectF(470, 260, 160, 200), t1, "tile 1");
    }
}
