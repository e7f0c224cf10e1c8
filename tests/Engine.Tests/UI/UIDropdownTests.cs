/*
 * Builds a dropdown by hand from a caption, a hidden template and one template row, then chooses
 * options with the pointer and checks the value, caption and events. Opening the list makes one
 * row for each option, and ShownLabels reads their texts back from the hierarchy. The parts have
 * to be assigned before the options are added, since the caption is checked right after that.
 */
using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public class UIDropdownTests
{
    private static readonly Vector2 Centre = new(360, 640);

    [Fact]
    public void Choosing_an_option_sets_the_value_and_caption_and_a_click_outside_closes_without_change()
    {
        var s = new UITestScene();
        var dropdown = UITestScene.ImageNode(s.Root, "Language", new Vector2(200, 40)).GameObject.AddComponent<Dropdown>();
        var caption = UITestScene.Node(dropdown.RectTransform, "Caption", new Vector2(200, 40)).GameObject.AddComponent<Text>();
        caption.RaycastTarget = false;
        dropdown.CaptionText = caption;

        // The list opens below the control: three 40-high rows stacked by a vertical layout.
        var template = UITestScene.Node(dropdown.RectTransform, "Template", new Vector2(200, 120), new Vector2(0, -80));
        var column = template.GameObject.AddComponent<VerticalLayoutGroup>();
        column.ChildControlHeight = column.ChildForceExpandHeight = false;
        var item = UITestScene.ImageNode(template, "Item", new Vector2(200, 40));
        item.GameObject.AddComponent<Toggle>();
        var itemText = UITestScene.Node(item.RectTransform, "ItemText", new Vector2(200, 40)).GameObject.AddComponent<Text>();
        itemText.RaycastTarget = false;
        dropdown.Template = template;
        dropdown.ItemText = itemText;
        // The template is only a pattern for the rows and is hidden before the list is first
        // opened.
        template.GameObject.SetActive(false);

        dropdown.AddOptions(["English", "Deutsch", "Français"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        // The first option is shown at once without raising an event: the list of chosen values
        // later holds just the 2.
        Assert.Equal("English", caption.Text);

        s.Host.Click(Centre);
        Assert.True(dropdown.IsExpanded);
        var labels = ShownLabels(s);
        Assert.Equal(new[] { "English", "Deutsch", "Français" }, labels);

        // Rows start at the list's top (640 - 80 + 60 = 620): the third row is centred at 520.
        s.Host.Click(new Vector2(360, 520));
        s.Host.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Français", caption.Text);
        Assert.Equal(new[] { 2 }, chosen);

        s.Host.Click(Centre);
        // This point is off both the control and its list, so the click closes the list and the
        // value stays 2.
        s.Host.Click(new Vector2(50, 50));
        s.Host.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);

        dropdown.ClearOptions();
        dropdown.AddOptions(["A", "B"]);
        // Updates the caption but raises no event, so the chosen values are the same as before.
        dropdown.SetValueWithoutNotify(1);
        Assert.Equal("B", caption.Text);
        Assert.Equal(new[] { 2 }, chosen);
    }

    /// <summary>
    /// The name prefix ends in a space, which leaves out the template's own row, named just "Item".
    /// </summary>
    private static string[] ShownLabels(UITestScene s) =>
        s.Root.GameObject.GetComponentsInChildren<Toggle>()
            .Where(t => t.GameObject.Name.StartsWith("Item ", StringComparison.Ordinal))
            .Select(t => t.GetComponentInChildren<Text>()!.Text).ToArray();
}
