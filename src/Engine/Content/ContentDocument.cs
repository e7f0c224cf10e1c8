using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine;

/// <summary>
/// Content documents: the one JSON format of scenes (content/scenes), screens (content/screens) and prefabs
/// (content/prefabs). See docs/content.md for the format. Scenes are built by a world's <see cref="SceneSet"/>
/// through <see cref="SceneBuilder"/>; prefabs and screens load as templates through a world's <see cref="AssetSet"/>
/// and are copied with <see cref="EngineObject.Instantiate{T}"/>.
/// </summary>
public static class ContentDocument
{
    /// <summary>
    /// Resolves {"$settings": id} to a settings object of the field's type (null when there is none). The game's
    /// settings layer installs it; documents that name settings cannot be loaded before that.
    /// </summary>
    public static Func<string, Type, object?>? SettingsResolver { get; set; }

    /// <summary>
    /// Reads and writes the values the document format has no form of its own for (abstract and interface types,
    /// Guid, dates). The game installs its content serialiser so that tagged polymorphic values read as they do
    /// in settings files.
    /// </summary>
    public static JsonSerializer Serializer { get; set; } = JsonSerializer.Create(ReflectionContractResolver.Settings());

    /// <summary>The id under which the writer stores a settings object, or null when the value is not one.</summary>
    public static Func<object, string?>? SettingsIdOf { get; set; }

    /// <summary>The path of the document of scene <paramref name="sceneName"/> in <paramref name="world"/>'s content folder.</summary>
    public static string SceneFile(World world, string sceneName) => Path.Combine(world.ContentPath, "scenes", sceneName + ".json");

    /// <summary>Builds the scene document of that name of the world's content, or null when there is none; a world's default scene resolver.</summary>
    public static Action<Scene>? SceneBuilder(World world, string sceneName)
    {
        if (sceneName.Length == 0 || sceneName.IndexOfAny(['/', '\\']) >= 0 || sceneName.Contains("..")) return null;
        var file = SceneFile(world, sceneName);
        if (!File.Exists(file)) return null;
        return scene => Build(Read(file), Label(file), scene, activate: true, singleRoot: false);
    }

    /// <summary>Reads and parses a document; a malformed file throws a <see cref="ContentException"/> naming it.</summary>
    public static JObject Read(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(Label(file), null, null, "cannot be read: " + e.Message, e);
        }
        return Parse(text, Label(file));
    }

    public static JObject Parse(string text, string fileLabel)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text));
            var token = JToken.ReadFrom(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
            if (reader.Read() && reader.TokenType != JsonToken.Comment)
                throw new JsonReaderException($"unexpected text after the document at line {reader.LineNumber}");
            return token as JObject ?? throw new ContentException(fileLabel, null, null, "a document is a JSON object");
        }
        catch (JsonReaderException e)
        {
            throw new ContentException(fileLabel, null, string.IsNullOrEmpty(e.Path) ? null : e.Path, "is not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>
    /// Builds a document's objects live into <paramref name="scene"/>; a relative <paramref name="file"/> is under
    /// the content folder.
    /// </summary>
    public static GameObject[] Instantiate(string file, Scene scene)
    {
        if (!Path.IsPathRooted(file)) file = Path.Combine(scene.World.ContentPath, file);
        return Build(Read(file), Label(file), scene, activate: true, singleRoot: false);
    }

    /// <summary>Builds objects from a parsed document into <paramref name="scene"/>; <paramref name="fileLabel"/> names it in errors.</summary>
    public static GameObject[] Instantiate(JObject document, string fileLabel, Scene scene) =>
        Build(document, fileLabel, scene, activate: true, singleRoot: false);

    /// <summary>
    /// Loads a one-root document as a template of <paramref name="world"/>, kept out of every scene (built where the
    /// world builds its templates); its behaviours never run.
    /// </summary>
    internal static GameObject LoadTemplate(string file, World world)
    {
        var templates = world.Templates;
        var template = Build(Read(file), Label(file), templates, activate: false, singleRoot: true)[0];
        // Only the asset cache keeps a template alive, so unloading unused assets can let it go.
        templates.RemoveRoot(template);
        return template;
    }

    /// <summary>
    /// Builds every object of a document (scene, screen or prefab) into a scene of its own that no list holds,
    /// all inactive: nothing wakes and nothing runs. For tools that read what a document refers to; the assets it
    /// names load into <paramref name="world"/>.
    /// </summary>
    public static GameObject[] LoadDetached(string file, World world)
    {
        if (!Path.IsPathRooted(file)) file = Path.Combine(world.ContentPath, file);
        return Build(Read(file), Label(file), new Scene(world, "Detached"), activate: false, singleRoot: false);
    }

    private static GameObject[] Build(JObject document, string label, Scene scene, bool activate, bool singleRoot) =>
        ContentReader.Build(document, label, scene, activate, singleRoot);

    /// <summary>The name errors give a file: its path under the content folder when it lies there.</summary>
    internal static string Label(string file)
    {
        var full = Path.GetFullPath(file);
        var root = Path.GetFullPath(Application.ContentPath);
        var relative = Path.GetRelativePath(root, full);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? full : relative.Replace('\\', '/');
    }
}
