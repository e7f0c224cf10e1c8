/*
 * Checks the shipped JSON templates for buttons that lack the press scale and for authored calls
 * that lead nowhere. Templates lists the paths under prefabs and screens, and each theory runs
 * once per path, loading it through Load. Both gather every fault in a template before asserting,
 * so one failure names them all.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Widgets;

namespace Brimvale.Game.Tests.Game.Screens;

/// <summary>
/// Every button a player taps in shipped content presses visibly: it is the game's button with its press
/// scale, not the engine's plain one, whose only feedback is a faint tint; and what it is authored to call is
/// there, or the tap does nothing but log.
/// </summary>
public class ButtonPressTests
{
    public static TheoryData<string> Templates()
    {
        var root = ContentRoot.Locate();
        var data = new TheoryData<string>();
        // Ordinal order keeps the cases in the same sequence under any culture. A path is given
        // relative to the root, without extension and with forward slashes: prefabs\a\b.json
        // becomes prefabs/a/b.
        foreach (var folder in new[] { "prefabs", "screens" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                data.Add(Path.GetRelativePath(root, file)[..^".json".Length].Replace('\\', '/'));
        return data;
    }

    private static GameObject Load(string path)
    {
        // The host, the content path and the game's component types are set up before the load,
        // which reads the template from that path and needs those types to build its components.
        var host = new HeadlessHost();
        Application.ContentPath = ContentRoot.Locate();
        Brimvale.Game.Composition.GameComponents.Register();
        var template = host.World.Assets.Load<GameObject>(path);
        Assert.NotNull(template);
        return template!;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_button_in_a_shipped_template_shrinks_when_pressed(string path)
    {
        var template = Load(path);
        // Passing true includes inactive children, so buttons hidden at first are checked too. A
        // GuiButton with the effect switched off fails just like a plain Button.
        var plain = template.GetComponentsInChildren<Button>(true)
            .Where(b => b is not GuiButton { UsePressScaleEffect: true })
            .Select(b => b.GetNamePath()).ToList();
        Assert.True(plain.Count == 0, path + ": buttons without the press scale: " + string.Join(", ", plain));
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_call_a_shipped_template_authors_names_a_method_of_its_target(string path)
    {
        var template = Load(path);
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var missing = new List<string>();
        foreach (var component in template.GetComponentsInChildren<Component>(true))
            foreach (var field in component.GetType().GetFields(flags))
            {
                // A UI event without an argument, or with one (a toggle's state, a slider's value).
                var argument = field.FieldType == typeof(UIEvent) ? null
                    : field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(UIEvent<>) ? field.FieldType.GetGenericArguments()[0]
                    : (Type?)typeof(void);
                // Here void marks a field that is no UI event, while null marks an event without
                // an argument; the former is skipped, as is an event field left unset.
                if (argument == typeof(void) || field.GetValue(component) is not { } uiEvent) continue;
                var calls = (List<PersistentCall>)field.FieldType.GetField(nameof(UIEvent.PersistentCalls))!.GetValue(uiEvent)!;
                foreach (var call in calls)
                {
                    var target = call.Target?.GetType();
                    // A method without parameters fits any event, and one taking the event's
                    // argument fits too: for UIEvent<bool>, both M() and M(bool) are found.
                    // Private instance methods count, and a call without a target is reported as
                    // missing.
                    var found = target is not null && (target.GetMethod(call.Method, flags, Type.EmptyTypes) is not null
                        || (argument is not null && target.GetMethod(call.Method, flags, [argument]) is not null));
                    if (!found) missing.Add($"{component.GameObject.GetNamePath()} {field.Name}: {target?.Name ?? "no target"}.{call.Method}");
                }
            }
        Assert.True(missing.Count == 0, path + ": authored calls to nothing: " + string.Join(", ", missing));
    }
}
