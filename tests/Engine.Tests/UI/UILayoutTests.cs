/*
 * Checks where layout groups, size fitters and wrapped text put things, and that layout work is
 * done only after a change. The placement tests build a group with children, update the scene once
 * and compare rectangles with numbers worked out by hand. The tests of named changes keep no such
 * numbers: they change a scene at rest, step one frame and expect the same result as in another
 * scene that had the change from the start. Two counters of the canvases, layout rebuilds and
 * observations, must stand still while nothing changes.
 */
using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public class UILayoutTests
{
    /// <summary>Child rectangles relative to the group's top-left corner, y down, as a designer reads them.</summary>
    private static Rect FromTopLeft(RectTransform group, RectTransform child)
    {
        var g = UITestScene.ScreenRect(group);
        var c = UITestScene.ScreenRect(child);
        // Screen rectangles have y upwards, so the distance from the top is the difference of the
        // upper edges: a group ending at 790 and a child ending at 785 give y 5.
        return new Rect(c.X - g.X, g.YMax - c.YMax, c.Width, c.Height);
    }

    /// <summary>
    /// Adds no layout component and does not update the scene: the test sets up its group first and
    /// then calls Update. The children are created in index order, which is the order the groups
    /// place them in.
    /// </summary>
    private static (UITestScene, RectTransform, RectTransform[]) Group(Vector2 size, int children, Vector2? childSize = null)
    {
        var s = new UITestScene();
        var group = UITestScene.Node(s.Root, "Group", size);
        var kids = Enumerable.Range(0, children)
            .Select(i => UITestScene.Node(group, "C" + i, childSize ?? new Vector2(10, 10))).ToArray();
        return (s, group, kids);
    }

    [Theory]
    // alignment, expected x and y of the first cell
    [InlineData(TextAnchor.UpperLeft, 10, 5)]
    [InlineData(TextAnchor.MiddleCenter, 10 + (400 - 20 - 350) / 2f, 5 + (300 - 5 - 15 - 210) / 2f)]
    [InlineData(TextAnchor.LowerRight, 10 + 400 - 20 - 350, 5 + 300 - 5 - 15 - 210)]
    public void Grid_places_cells_row_by_row_with_padding_spacing_and_alignment(TextAnchor alignment, float x, float y)
    {
        // Inside the padding the block leaves 400 - 20 - 350 = 30 free across and 300 - 20 - 210 =
        // 70 down. Upper left uses none of it and starts at (10, 5), the centre half, at (25, 40),
        // and lower right all, at (40, 75).
        var (s, group, kids) = Group(new Vector2(400, 300), 5);
        var grid = group.GameObject.AddComponent<GridLayoutGroup>();
        grid.Padding = new RectOffset(10, 10, 5, 15);
        grid.CellSize = new Vector2(110, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridLayoutGroup.ConstraintType.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = alignment;
        s.Update();

        // Three columns of 110 with 10 between them are 350 wide; two rows 210 high.
        Assert.Equal(new Rect(x, y, 110, 100), FromTopLeft(group, kids[0]));
        Assert.Equal(new Rect(x + 240, y, 110, 100), FromTopLeft(group, kids[2]));
        Assert.Equal(new Rect(x + 120, y + 110, 110, 100), FromTopLeft(group, kids[4]));
        Assert.Equal(10 + 10 + 350, grid.MinWidth);
        Assert.Equal(5 + 15 + 210, grid.PreferredHeight);
    }

    [Fact]
    public void Grid_with_flexible_columns_fits_as_many_as_the_width_allows_and_skips_inactive_children()
    {
        var (s, group, kids) = Group(new Vector2(250, 400), 4);
        var grid = group.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(20, 0);
        // 250 units hold two columns, 100 + 20 + 100, where three would need 340. From the upper
        // right corner each row fills leftwards, so the first child sits at x 120.
        grid.StartCorner = GridLayoutGroup.Corner.UpperRight;
        kids[1].GameObject.SetActive(false);
        s.Update();

        Assert.Equal(3, grid.RectChildren.Count);
        Assert.Equal(new Rect(120, 0, 100, 50), FromTopLeft(group, kids[0]));
        // The hidden second child leaves no gap: the third child takes the second cell, and the
        // fourth begins the next row.
        Assert.Equal(new Rect(0, 0, 100, 50), FromTopLeft(group, kids[2]));
        Assert.Equal(new Rect(120, 50, 100, 50), FromTopLeft(group, kids[3]));
    }

    [Fact]
    public void Horizontal_group_without_child_control_keeps_sizes_and_aligns_the_row()
    {
        var (s, group, kids) = Group(new Vector2(300, 100), 3, new Vector2(50, 40));
        var row = group.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        row.Spacing = 10;
        row.Padding = new RectOffset(5, 5, 10, 10);
        row.ChildAlignment = TextAnchor.MiddleCenter;
        s.Update();

        // 3 x 50 + 2 x 10 = 170 wide, centred in 290 between the paddings; 40 high centred in 80.
        var x0 = 5 + (290 - 170) / 2f;
        // x0 is 65, and y is the top padding of 10 plus half of the 40 units left over in the
        // height of 80.
        Assert.Equal(new Rect(x0, 30, 50, 40), FromTopLeft(group, kids[0]));
        Assert.Equal(new Rect(x0 + 120, 30, 50, 40), FromTopLeft(group, kids[2]));
    }

    [Fact]
    public void Vertical_group_with_child_control_shares_the_surplus_by_flexible_size()
    {
        var (s, group, kids) = Group(new Vector2(200, 400), 3);
        var column = group.GameObject.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        column.Spacing = 10;
        column.Padding = new RectOffset(10, 10, 10, 10);
        var fixedA = kids[0].GameObject.AddComponent<LayoutElement>();
        fixedA.PreferredHeight = 60;
        var grow = kids[1].GameObject.AddComponent<LayoutElement>();
        grow.PreferredHeight = 40;
        grow.FlexibleHeight = 1;
        var fixedB = kids[2].GameObject.AddComponent<LayoutElement>();
        fixedB.PreferredHeight = 50;
        s.Update();

        // 400 - 20 padding - 20 spacing - 150 preferred = 210 of surplus, all to the flexible child.
        Assert.Equal(new Rect(10, 10, 180, 60), FromTopLeft(group, kids[0]));
        // Starts after the padding, the first child's 60 and one spacing, and is 40 + 210 = 250
        // high. The last child then ends at 390, just above the bottom padding. The width of 180
        // is the group's 200 less its side paddings.
        Assert.Equal(new Rect(10, 80, 180, 250), FromTopLeft(group, kids[1]));
        Assert.Equal(new Rect(10, 340, 180, 50), FromTopLeft(group, kids[2]));
    }

    [Fact]
    public void Content_size_fitter_grows_a_list_to_its_children_and_ignored_children_do_not_count()
    {
        var s = new UITestScene();
        var list = UITestScene.Node(s.Root, "List", new Vector2(300, 0), anchorMin: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        var column = list.GameObject.AddComponent<VerticalLayoutGroup>();
        column.ChildControlHeight = false;
        column.ChildForceExpandHeight = false;
        column.Spacing = 5;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 4; i++) UITestScene.Node(list, "Row" + i, new Vector2(300, 80));
        var badge = UITestScene.Node(list, "Badge", new Vector2(20, 20));
        // If it counted, the badge would add its height of 20 and one more spacing to the 335
        // expected below.
        badge.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        s.Update();

        Assert.Equal(4 * 80 + 3 * 5, list.Size.Y);
        Assert.Equal(new Vector2(20, 20), badge.Size);
    }

    [Fact]
    public void Wrapped_text_reports_its_height_to_the_layout()
    {
        var s = new UITestScene();
        var group = UITestScene.Node(s.Root, "Group", new Vector2(100, 0));
        var column = group.GameObject.AddComponent<VerticalLayoutGroup>();
        column.ChildControlHeight = true;
        column.ChildForceExpandHeight = false;
        group.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var label = UITestScene.Node(group, "Label", new Vector2(100, 10)).GameObject.AddComponent<Text>();
        label.FontSize = 20; // headless: 10 units a character, so 10 characters a line
        label.Text = "aaaa bbbb cccc dddd";
        s.Update();

        // Two words with their space take nine of the ten characters, so the text has two lines of
        // 20. The label was made 10 high and the group 0, so both heights come from the wrapped
        // text.
        Assert.Equal(40, group.Size.Y);
        Assert.Equal(40, label.RectTransform.Size.Y);
    }

    [Theory]
    // Headless: 10 units a character at size 20, so 10 characters a line of 100.
    [InlineData("https://store.example/app?id=brimvale", new[] { "https://", "store.", "example/", "app?id=", "brimvale" })]
    [InlineData("abcdefghijklmnop", new[] { "abcdefghij", "klmnop" })]
    public void A_word_wider_than_its_line_breaks_after_a_link_part_where_it_has_one(string word, string[] lines)
    {
        // A line ends after the last link character that fits, not the first: the fourth line runs
        // on past the question mark to the equals sign, at seven characters of ten. The second
        // word offers no such place and is cut after ten letters.
        var wrapped = TextLayout.Wrap(word, new TextStyle(null, 20, 0, 1, true), 100);

        Assert.Equal(lines, wrapped.Lines.Select(l => l.Text));
    }

    // ---- laid out after a change, and only then ----

    /// <summary>
    /// A list sized to its rows: a wrapped label (10 characters a line headless), two rows of 30 with 5 between
    /// (the first drawn twice as tall), and a picture of its sprite's height (40, a border of 6 at the top and the
    /// bottom).
    /// </summary>
    private sealed class List
    {
        public readonly UITestScene Scene = new();
        public readonly RectTransform Rect;
        public readonly VerticalLayoutGroup Column;
        public readonly ContentSizeFitter Fitter;
        public readonly Text Label;
        public readonly RectTransform[] Rows;
        public readonly Image Picture;

        /// <summary>
        /// Stops short of any layout, so that a change can come before the first frame or after the
        /// list has come to rest. At rest the label's two lines take 40, the rows 30 each, the
        /// picture 40 and the three gaps 15, which makes the list 155 high.
        /// </summary>
        public List()
        {
            Rect = UITestScene.Node(Scene.Root, "List", new Vector2(100, 0));
            Column = Rect.GameObject.AddComponent<VerticalLayoutGroup>();
            Column.ChildControlHeight = true;
            Column.ChildForceExpandHeight = false;
            Column.Spacing = 5;
            Fitter = Rect.GameObject.AddComponent<ContentSizeFitter>();
            Fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            Label = UITestScene.Node(Rect, "Label", new Vector2(100, 10)).GameObject.AddComponent<Text>();
            Label.FontSize = 20;
            Label.Text = "aaaa bbbb cccc";
            Rows = [Row("A"), Row("B")];
            // Without this scale the case "rows scaled" would change nothing: it makes the row
            // count for 60 instead of 30.
            Rows[0].LocalScale = new Vector2(1, 2);
            Picture = UITestScene.ImageNode(Rect, "Picture", new Vector2(100, 10));
            Picture.Sprite = Sprite.Create(new FakeTexture(40, 40), border: new Vector4(0, 6, 0, 6));
        }

        /// <summary>
        /// The element's wish of 30 replaces the 10 the node is made with. Several changes fetch
        /// that element from a row without a null check, so each row has to carry one.
        /// </summary>
        public RectTransform Row(string name)
        {
            var row = UITestScene.Node(Rect, name, new Vector2(100, 10));
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30;
            return row;
        }
    }

    // Every kind of thing the layout reads, set as game code sets it.
    public static TheoryData<string> Changes => new()
    {
        "text", "font size", "line spacing", "character spacing", "word wrap", "width", "anchors", "pivot", "row added",
        "row destroyed", "row hidden", "row's wish", "row's least", "row ignored", "row's wish outranked", "row's element off",
        "spacing", "padding", "reversed", "rows scaled", "rows' widths free", "fit to least", "row moved",
        "sprite", "sprite shown over it", "sliced", "pixels per unit",
    };

    /// <summary>
    /// Is applied both to a list that was never laid out and to one at rest, so a case must not
    /// rely on sizes that layout has set. The switch has no default: a name without a case changes
    /// nothing, and the test then stops at the check that something was laid out.
    /// </summary>
    private static void Change(List l, string change)
    {
        switch (change)
        {
            case "text": l.Label.Text = "aaaa bbbb cccc dddd eeee ffff"; break;
            case "font size": l.Label.FontSize = 40; break;
            // Half the width leaves five characters a line, so the label takes three lines instead
            // of two. The height is passed through, because the fitter sets it.
            case "width": l.Rect.SizeDelta = new Vector2(50, l.Rect.SizeDelta.Y); break;
            case "anchors": l.Rect.AnchorMin = new Vector2(0.45f, 0.5f); l.Rect.AnchorMax = new Vector2(0.55f, 0.5f); break;
            case "row added": l.Row("C"); break;
            // The first row goes and not the second, because Result still reads the second.
            case "row destroyed": EngineObject.DestroyImmediate(l.Rows[0].GameObject); break;
            case "row hidden": l.Rows[1].GameObject.SetActive(false); break;
            case "row's wish": l.Rows[0].GameObject.GetComponent<LayoutElement>()!.PreferredHeight = 60; break;
            // The least height of 50 is above the wish of 30 and has to win over it.
            case "row's least": l.Rows[0].GameObject.GetComponent<LayoutElement>()!.MinHeight = 50; break;
            case "row ignored": l.Rows[0].GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true; break;
            case "row's wish outranked":
                // The row's element at the picture's priority loses to its image's larger wish.
                l.Rows[0].GameObject.AddComponent<Image>().Sprite = Sprite.Create(new FakeTexture(70, 70));
                l.Rows[0].GameObject.GetComponent<LayoutElement>()!.LayoutPriority = 0;
                break;
            case "row's element off": l.Rows[0].GameObject.GetComponent<LayoutElement>()!.Enabled = false; break;
            case "spacing": l.Column.Spacing = 20; break;
            case "padding": l.Column.Padding = new RectOffset(0, 0, 15, 5); break;
            // The list's size stays the same here and only the places differ, which is why Result
            // holds rectangles too.
            case "reversed": l.Column.ReverseArrangement = true; break;
            case "rows scaled": l.Column.ChildScaleHeight = true; break;
            case "rows' widths free": l.Column.ChildForceExpandWidth = false; break;
            case "fit to least": l.Fitter.VerticalFit = ContentSizeFitter.FitMode.MinSize; break;
            case "line spacing": l.Label.LineSpacing = 2; break;
            case "character spacing": l.Label.CharacterSpacing = 8; break;
            case "word wrap": l.Label.WordWrap = false; break;
            case "pivot": l.Rect.Pivot = new Vector2(0.5f, 1); break;
            case "row moved": l.Rows[1].AnchoredPosition += new Vector2(0, 500); break;
            case "sprite": l.Picture.Sprite = Sprite.Create(new FakeTexture(40, 90)); break;
            case "sprite shown over it": l.Picture.OverrideSprite = Sprite.Create(new FakeTexture(40, 90)); break;
            case "sliced": l.Picture.Type = Image.ImageType.Sliced; break;
            case "pixels per unit": l.Picture.PixelsPerUnitMultiplier = 2; break;
        }
    }

    // Where the list put a row it still lays out.
    private static Rect Placed(RectTransform row) => row.GameObject && row.GameObject.ActiveSelf ? UITestScene.ScreenRect(row) : default;

    // What the layout made of the list: its size, and where its second row and its picture are.
    private static (Vector2, Rect, Rect) Result(List l) => (l.Rect.Size, Placed(l.Rows[1]), UITestScene.ScreenRect(l.Picture.RectTransform));

    /// <summary>
    /// The expected result comes from a list that had the change before its first frame, so an
    /// update after the fact is held to the same outcome as a layout from scratch.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_where_nothing_changed_lays_out_nothing_and_a_change_is_laid_out_in_the_next_frame(string change)
    {
        // What the list looks like when the change was there from the start.
        var fresh = new List();
        Change(fresh, change);
        fresh.Scene.Host.Step(2);
        var expected = Result(fresh);

        var l = new List();
        l.Scene.Host.Step(2);
        var before = Result(l);
        var canvases = l.Scene.Host.World.Canvases;
        var (passes, looks) = (canvases.LayoutRebuilds, canvases.Observations);
        l.Scene.Host.Step(5);
        // At rest nothing is laid out, and no component is asked about its size, children or wishes.
        Assert.Equal((passes, looks), (canvases.LayoutRebuilds, canvases.Observations));

        Change(l, change);
        l.Scene.Host.Step();
        Assert.True(canvases.LayoutRebuilds > passes, change + " laid nothing out");
        Assert.Equal(expected, Result(l));
        // A row the group places is put back where it was; every other change shows.
        if (change == "row moved") Assert.Equal(before, expected);
        else Assert.NotEqual(before, expected);
        // The change itself raised the counters, so they are read afresh after two more frames
        // before rest is checked again.
        l.Scene.Host.Step(2);
        (passes, looks) = (canvases.LayoutRebuilds, canvases.Observations);
        l.Scene.Host.Step(3);
        Assert.Equal((passes, looks), (canvases.LayoutRebuilds, canvases.Observations));
    }

    // Cells of 50 x 40 with 10 between, three to a row in a 400 x 300 grid; where the third and fourth cells are.
    public static TheoryData<string> GridChanges => new()
    {
        "cell size", "spacing", "start corner", "start axis", "constraint", "count", "alignment", "padding",
    };

    /// <summary>
    /// Works like the test of the list, but reads two cells. Unchanged, the third cell ends the
    /// first row at (120, 0) and the fourth begins the second at (0, 50), so between them they show
    /// a change of spacing, order, row length or offset.
    /// </summary>
    [Theory]
    [MemberData(nameof(GridChanges))]
    public void A_grid_lays_out_again_when_one_of_its_settings_changes_and_not_otherwise(string change)
    {
        static (UITestScene, GridLayoutGroup, RectTransform[]) Make()
        {
            var (s, group, kids) = Group(new Vector2(400, 300), 4);
            var grid = group.GameObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(50, 40);
            grid.Spacing = new Vector2(10, 10);
            grid.Constraint = GridLayoutGroup.ConstraintType.FixedColumnCount;
            grid.ConstraintCount = 3;
            return (s, grid, kids);
        }
        // Hides the class's method of the same name inside this test. A name without a case
        // changes nothing, and the last comparison then fails.
        static void Change(GridLayoutGroup grid, string change)
        {
            switch (change)
            {
                case "cell size": grid.CellSize = new Vector2(60, 40); break;
                case "spacing": grid.Spacing = new Vector2(20, 5); break;
                case "start corner": grid.StartCorner = GridLayoutGroup.Corner.LowerRight; break;
                case "start axis": grid.StartAxis = GridLayoutGroup.Axis.Vertical; break;
                case "constraint": grid.Constraint = GridLayoutGroup.ConstraintType.FixedRowCount; break;
                // Two to a row send the third cell to (0, 50) and the fourth beside it, to (60,
                // 50).
                case "count": grid.ConstraintCount = 2; break;
                case "alignment": grid.ChildAlignment = TextAnchor.LowerRight; break;
                case "padding": grid.Padding = new RectOffset(30, 0, 20, 0); break;
            }
        }
        static (Rect, Rect) Cells(GridLayoutGroup grid, RectTransform[] kids) => (FromTopLeft(grid.RectTransform, kids[2]), FromTopLeft(grid.RectTransform, kids[3]));

        var (freshScene, freshGrid, freshKids) = Make();
        Change(freshGrid, change);
        freshScene.Host.Step(2);
        var expected = Cells(freshGrid, freshKids);

        var (s, grid, kids) = Make();
        s.Host.Step(2);
        var before = Cells(grid, kids);
        var canvases = s.Host.World.Canvases;
        var (passes, looks) = (canvases.LayoutRebuilds, canvases.Observations);
        s.Host.Step(3);
        Assert.Equal((passes, looks), (canvases.LayoutRebuilds, canvases.Observations));

        Change(grid, change);
        s.Host.Step();
        Assert.Equal(expected, Cells(grid, kids));
        // Guards against a change without effect, for which the line above would pass with no new
        // layout.
        Assert.NotEqual(before, expected);
    }

    [Fact]
    public void A_button_shows_at_once_that_a_group_above_it_stopped_letting_it_be_used_and_started_again()
    {
        var s = new UITestScene();
        var panel = UITestScene.Node(s.Root, "Panel", new Vector2(300, 300));
        var button = UITestScene.ButtonNode(panel, "Button", new Vector2(100, 100));
        // Without a fade the colour is final after one frame; with one, the checks below would
        // meet a colour still on its way.
        button.Colors = button.Colors with { FadeDuration = 0 };
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        s.Host.Step(3);
        var looks = s.Host.World.Canvases.Observations;
        s.Host.Step(3);
        Assert.Equal(looks, s.Host.World.Canvases.Observations);
        // Read once the button has settled and while the group is open; the steps that allow its
        // use must return to just this colour.
        var normal = button.TargetGraphic!.CanvasRenderer.Color;

        CanvasGroup? inner = null;
        // The order matters, as each step starts from the state the one before it left. The
        // panel's group is open again when the inner one is added, so the inner group alone
        // disables the button in the third step, and the fourth needs the component which the
        // third stored.
        var steps = new (string What, Action Do, bool Disabled)[]
        {
            ("the group closed", () => group.Interactable = false, true),
            ("the group open again", () => group.Interactable = true, false),
            ("a closed group added on the button", () => (inner = button.GameObject.AddComponent<CanvasGroup>()).Interactable = false, true),
            ("that group switched off", () => inner!.Enabled = false, false),
        };
        foreach (var (what, change, disabled) in steps)
        {
            change();
            s.Host.Step();
            Assert.True((disabled ? button.Colors.DisabledColor : normal) == button.TargetGraphic.CanvasRenderer.Color, what);
        }
    }
}
