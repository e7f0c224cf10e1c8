using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Widgets;

namespace Brimvale.Game.Tests.Game.Screens;

/// <summary>
/// Every button a player taps in shipped content presses visibly: it is the game's button with its press
/// scale, not the engine's plain one, whose only feedback is a faint tint.
/// </summary>
public class ButtonPressTests
{
    public static TheoryData<string> Templates()
    {
        var root = ContentRoot.Locate();
        var data = new TheoryData<string>();
        foreach (var folder in new[] { "prefabs", "screens" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                data.Add(Path.GetRelativePath(root, file)[..^".json".Length].Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_button_in_a_shipped_template_shrinks_when_pressed(string path)
    {
        _ = new HeadlessHost();
        Application.ContentPath = ContentRoot.Locate();
        Brimvale.Framework.GameLoop.GameComponents.Register();
        var template = Resources.Load<GameObject>(path);
        Assert.NotNull(template);
        var plain = template!.GetComponentsInChildren<Button>(true)
            .Where(b => b is not GuiButton { UsePressScaleEffect: true })
            .Select(b => b.GetNamePath()).ToList();
        Assert.True(plain.Count == 0, path + ": buttons without the press scale: " + string.Join(", ", plain));
    }
}
