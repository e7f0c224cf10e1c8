using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Settings;

namespace Brimvale.App;

/// <summary>
/// Follows the game's start for the host. A start that fails (bad content, a first scene that cannot be
/// built, saved data that cannot be read) becomes one clear message naming the file and field: written to
/// stderr once and, in the window, shown on the error screen in place of whatever scene was left.
/// </summary>
public sealed class StartWatch
{
    public const string ErrorSceneName = "StartError";

    private readonly bool m_ShowScreen;

    // The world whose game root the watch looks at.
    private World? m_World;

    public StartWatch(bool showScreen) => m_ShowScreen = showScreen;

    /// <summary>The message of the failed start, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>The game reached its first screen.</summary>
    public bool Started => Failure is null && m_World is { } world && BaseGame.Of(world) is { HasStarted: true };

    public bool Ended => Failure is not null || Started;

    /// <summary>Looks at the game root once (every frame, from <see cref="Watcher"/>).</summary>
    public void Check(World world)
    {
        m_World = world;
        if (Failure is null && BaseGame.Of(world) is { StartFailure: { } e }) Fail(world, e);
    }

    /// <summary>The start failed: said once, and shown on the error screen of the game's <paramref name="world"/>.</summary>
    public void Fail(World world, Exception e)
    {
        if (Failure is not null) return;
        m_World = world;
        Failure = Describe(e);
        Console.Error.WriteLine("Brimvale cannot start: " + Failure);
        // No sheet of the outside services waits over the error screen, and none is taken as answered yes.
        Brimvale.Services.Platform.PlatformUtilities.CloseSheetsForGood(world, BaseGame.Of(world)?.Context.Optional<Brimvale.Services.Platform.PlatformUtilities>());
        if (!m_ShowScreen) return;
        var hint = ErrorScreen.Hint(world, e);
        world.Scenes.RegisterBuilder(ErrorSceneName, scene => ErrorScreen.Build(scene, Failure, hint));
        world.Scenes.LoadScene(ErrorSceneName);
    }

    /// <summary>
    /// The message a player and an engineer can act on: the content or settings error that caused the failure
    /// (it names the file and field) when there is one in the chain, else the first settings file that could not
    /// be read, else the innermost message.
    /// </summary>
    public static string Describe(Exception e)
    {
        string message;
        var content = e;
        while (content is not null && content is not (ContentException or SettingsFileException or DataFolderException)) content = content.InnerException;
        if (content is not null) message = content.Message;
        // A settings file that could not be read was left out of its collection, and the start then failed on what
        // was missing: the file's own fault is what to mend.
        else if (BaseSettingsManager.Store is JsonSettingsStore { FailedReads: [var unread, ..] }) message = unread.Message;
        else
        {
            var inner = e;
            while (inner.InnerException is not null && inner is not InvalidDataException) inner = inner.InnerException;
            message = inner == e ? e.Message : $"{e.Message} ({inner.Message})";
        }
        // Files of the content folder are named as the content names them.
        var root = Path.GetFullPath(Application.ContentPath).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        // One line: parser messages quote the character they stopped at, which may be a line break.
        return System.Text.RegularExpressions.Regex.Replace(message.Replace(root, ""), @"[\x00-\x1F]+", " ");
    }

    /// <summary>Runs <see cref="Check"/> every frame; it lives across scene loads.</summary>
    public sealed class Watcher : ScriptBehaviour
    {
        public StartWatch? Watch { get; set; }

        protected override void Update() => Watch?.Check(World);
    }

    /// <summary>Watches the game root of <paramref name="world"/> from its frames.</summary>
    public void Attach(World world)
    {
        m_World = world;
        var go = new GameObject("StartWatch");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<Watcher>().Watch = this;
    }
}
