using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Localization;

namespace Brimvale.App;

/// <summary>
/// What the window shows when the game cannot start: a title, the message naming the file and field, and how
/// to go on. Built from code with text only, so it draws even when the content's art is what is broken.
/// </summary>
public static class ErrorScreen
{
    public const string Title = "Brimvale cannot start";

    /// <summary>The title in the language of the world's player.</summary>
    public static string LocalizedTitle(World world) => Say(LocalizationManager.Of(world), "start_error_title", Title);

    // In the player's language where the tables can be read; English where they cannot (the tables may be what broke).
    private static string Say(LocalizationManager texts, string term, string english, params object?[] args) => texts.TextOr(term, english, args);

    /// <summary>How to go on, in the language of the world's player: what to mend, by name, when the failure names a file or folder.</summary>
    public static string Hint(World world, Exception failure)
    {
        var texts = LocalizationManager.Of(world);
        for (var e = failure; e is not null; e = e.InnerException)
            switch (e)
            {
                case DataFolderException { InUse: true }: return Say(texts, "start_error_in_use", "Close the other copy of Brimvale, then start it again. Close the window to quit.");
                case DataFolderException folder: return Say(texts, "start_error_folder", "Give Brimvale a data folder it can write ({0} cannot be used), then start it again. Close the window to quit.", folder.Folder);
                case ContentException content: return Mend(texts, content.File);
                case Brimvale.Framework.Settings.SettingsFileException settings: return Mend(texts, settings.File);
            }
        return Say(texts, "start_error_quit", "Close the window to quit.");
    }

    private static string Mend(LocalizationManager texts, string file) => Say(texts, "start_error_mend", "Restore or reinstall {0}, then start Brimvale again. Close the window to quit.", file);

    public static void Build(Scene scene, string message, string hint)
    {
        var cameraGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraGo.AddComponent<Camera>();
        camera.OrthographicSize = 6.4f;
        camera.BackgroundColor = Color.FromHex("#2A1A40");

        Line("Title", LocalizedTitle(scene.World), 4.2f, 0.5f, bold: true, Color.FromHex("#FFD27A"));
        Line("Message", message, 0.6f, 0.34f, bold: false, Color.White);
        Line("Hint", hint, -4.4f, 0.3f, bold: false, Color.FromHex("#C9B8E8"));
    }

    private static void Line(string name, string text, float y, float size, bool bold, Color color)
    {
        var line = new GameObject(name).AddComponent<WorldText>();
        line.Transform.Position = new Vector2(0, y);
        line.Text = text;
        line.CharacterSize = size;
        line.WrapWidth = 6.4f;
        line.Anchor = TextAnchor.MiddleCenter;
        line.Color = color;
        if (bold) line.Font = Font.Load("fonts/Fredoka-SemiBold");
        line.OutlineColor = Color.FromHex("#140A22");
        line.OutlineWidth = size * 0.06f;
    }
}
