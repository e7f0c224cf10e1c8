/*
 * Reports what a world's scenes use: it gathers textures, sounds, animation clips and script
 * components from the scene objects, measures or counts them, and writes the result as text with
 * memory figures of the process. A run goes through Analyze, which clears the old data, collects
 * the kinds switched on, then builds, saves and optionally prints the report. The steps share the
 * list of collected objects and one text buffer, so a caller that drives them itself must begin,
 * collect and end in that order. The holder component gives a world one analyzer that outlives its
 * ordinary scenes.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;

namespace Brimvale.Services.Platform;

/// <summary>
/// A development tool: lists what the loaded scenes hold in memory (textures, sounds, animation clips and
/// script components) with their sizes, into a report file under "LogResources" in the data folder and,
/// when asked, the engine log. The engine keeps no meshes, materials or shaders of its own, so those kinds
/// list nothing.
/// </summary>
public class ResourceAnalyzer
{
    public const string FolderName = "LogResources";
    /// <summary>
    /// Longest piece, in characters, that EndCollectData hands to the engine log at once. A report
    /// of 30000 characters goes out as pieces of 14000, 14000 and 2000; a cut may fall in the
    /// middle of a line.
    /// </summary>
    public const int LogPieceLength = 14000;

    private const string k_Rule = "- - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - ";

    /// <summary>
    /// Decides where LogMessage sends report lines: into the buffer that becomes the file, or
    /// straight to the engine log.
    /// </summary>
    public bool SaveToFile = true;
    public bool ListTextures = true;
    public bool ListSounds = true;
    public bool ListMeshes = true;
    public bool ListAnimations = true;
    public bool ListMaterials = true;
    public bool ListShaders = true;
    public bool ListComponents = true;

    private readonly StringBuilder m_StringBuilder = new();
    private readonly IComparer<LoadedObject> m_SizeComparer = new SortBySizeDescending();
    /// <summary>
    /// A list rather than a dictionary, because its order is the order of the report's sections. A
    /// kind occurs at most once, and its objects are keyed by GetGuid.
    /// </summary>
    private readonly List<(Type Kind, Dictionary<string, LoadedObject> Objects)> m_LoadedObjects = new();
    private string m_LastFilePath = "";
    private readonly World m_World;

    /// <param name="world">The world whose scenes the report lists.</param>
    public ResourceAnalyzer(World world) => m_World = world;

    /// <summary>
    /// Ids for objects that are not engine objects. The table compares by reference and holds its
    /// keys weakly, so an object keeps one id for as long as it lives and is not kept alive by
    /// having been listed.
    /// </summary>
    private static readonly ConditionalWeakTable<object, object> s_Ids = new();
    private static int s_NextId;

    /// <summary>The local clock of the report's file name (tests set their own).</summary>
    public Func<DateTime> Now { get; set; } = () => DeviceClock.Now;

    /// <summary>
    /// Empty until a report has been saved; a run with SaveToFile off leaves the earlier path in
    /// place.
    /// </summary>
    public string LastFilePath => m_LastFilePath;

    /// <summary>One listed object.</summary>
    public sealed class LoadedObject
    {
        public string Name;
        public long Size;
        public int Width;
        public int Height;
        public string Format;
        public string Shader = "";
        public string Additional = "";
        /// <summary>A script component: counted, not measured.</summary>
        public bool TypeOf;

        public LoadedObject(string name, long size, int width, int height, string format)
        {
            Name = name;
            Size = size;
            Width = width;
            Height = height;
            Format = format;
        }
    }

    /// <summary>Larger first; equal sizes by name, ignoring case.</summary>
    public sealed class SortBySizeDescending : IComparer<LoadedObject>
    {
        public int Compare(LoadedObject? x, LoadedObject? y)
        {
            if (ReferenceEquals(x, y)) return 0;
            // Nulls sort last, whatever the sizes.
            if (x is null) return 1;
            if (y is null) return -1;
            // The operands are swapped to get descending order: for x of 10 bytes and y of 40, 40
            // compared to 10 is positive, so x comes after y.
            var bySize = y.Size.CompareTo(x.Size);
            return bySize != 0 ? bySize : string.Compare(x.Name, y.Name, StringComparison.OrdinalIgnoreCase);
        }
    }

    public void Analyze(bool printLogs)
    {
        EngineLog.Info("Start Listing resources " + k_Rule);
        BeginCollectData();
        if (ListTextures) CollectResources(typeof(Texture));
        if (ListSounds) CollectResources(typeof(AudioClip));
        if (ListAnimations) CollectResources(typeof(AnimationClip));
        if (ListComponents) CollectResources(typeof(ScriptBehaviour));
        EndCollectData(printLogs);
        EngineLog.Info("End Listing resources " + k_Rule);
    }

    /// <summary>
    /// Clearing happens at the start of a run, not at its end, so ToString still returns the last
    /// buffered report afterwards. Without this call a new report would be appended to the old one.
    /// </summary>
    public void BeginCollectData()
    {
        m_LoadedObjects.Clear();
        m_StringBuilder.Clear();
    }

    /// <summary>Files every loaded object of the kind (inactive ones too) once.</summary>
    public void CollectResources(Type kind) => CollectResources(kind, LoadedObjectsOf(kind));

    /// <summary>
    /// Collecting a kind again replaces its earlier result and moves its section to the end. A
    /// texture shown by five images has one key and is listed once. An empty sequence still
    /// registers the kind, which then appears in the report with a count of 0.
    /// </summary>
    public void CollectResources(Type kind, IEnumerable<object> objects)
    {
        var map = new Dictionary<string, LoadedObject>();
        m_LoadedObjects.RemoveAll(e => e.Kind == kind);
        m_LoadedObjects.Add((kind, map));
        foreach (var obj in objects)
        {
            var key = GetGuid(obj);
            if (!map.ContainsKey(key)) map[key] = CollectResourceObject(obj, "");
        }
    }

    private static LoadedObject CollectResourceObject(object obj, string additional)
    {
        // A component gets size 1 so that summing sizes counts them: three components give 3. The
        // texture format matches the four bytes per pixel that GetRightSize assumes.
        var entry = obj switch
        {
            ScriptBehaviour component => new LoadedObject(component.GetType().FullName ?? component.GetType().Name, 1, 0, 0, "") { TypeOf = true },
            Texture texture => new LoadedObject(texture.Name, GetRightSize(texture), texture.Width, texture.Height, "RGBA32"),
            _ => new LoadedObject(NameOf(obj), GetRightSize(obj), 0, 0, ""),
        };
        entry.Additional = additional;
        return entry;
    }

    private static string NameOf(object obj) => obj switch
    {
        AudioClip clip => clip.Name,
        AnimationClip clip => clip.Name,
        EngineObject engineObject => engineObject.ToString() ?? "",
        _ => obj.ToString() ?? "",
    };

    /// <summary>The object's id as decimal text, followed by the type name for a script component.</summary>
    public static string GetGuid(object obj)
    {
        // Engine objects bring their own id; any other object gets the next number on first sight
        // and the same one from the weak table after that.
        var id = obj is EngineObject engineObject ? engineObject.InstanceId : (int)s_Ids.GetValue(obj, _ => Interlocked.Increment(ref s_NextId));
        var text = id.ToString(CultureInfo.InvariantCulture);
        return obj is ScriptBehaviour ? text + obj.GetType().Name : text;
    }

    /// <summary>The object's memory size in bytes as the engine holds it.</summary>
    public static long GetRightSize(object obj) => obj switch
    {
        Texture texture => (long)texture.Width * texture.Height * 4,
        AudioClip clip => clip.SizeInBytes,
        _ => 0,
    };

    /// <summary>Bytes with a unit (B, KB, MB, GB), or the plain number when <paramref name="enabled"/> is off.</summary>
    public static string GetSize(long sizeInBytes, bool enabled)
    {
        if (!enabled) return sizeInBytes.ToString(CultureInfo.InvariantCulture);
        double x = sizeInBytes;
        var divisions = 0;
        // The comparison is strict, so 1024 stays "1024.00 B", while 1536 is divided once and
        // gives "1.50 KB". A value still above 1024 after three divisions is divided again and
        // falls to the last format, which has no unit.
        while (x > 1024)
        {
            x /= 1024;
            divisions++;
        }
        var format = divisions switch
        {
            0 => "{0:0.00} B",
            1 => "{0:0.00} KB",
            2 => "{0:0.00} MB",
            3 => "{0:0.00} GB",
            _ => "{0:0.00} N/A size",
        };
        return string.Format(CultureInfo.InvariantCulture, format, x);
    }

    /// <summary>The sum of the sizes; a list of script components sums to a plain count.</summary>
    public static string GetTotalSize(IReadOnlyCollection<LoadedObject> list) =>
        GetSize(list.Sum(o => o.Size), !list.Any(o => o.TypeOf));

    public void LogMessage(string text)
    {
        if (SaveToFile) m_StringBuilder.AppendLine(text);
        else EngineLog.Info(text);
    }

    /// <summary>
    /// Reads what the collect calls have stored, so it must run after them. Totals per kind come
    /// first, then the detailed listings.
    /// </summary>
    public void CreateLog()
    {
        // One snapshot serves the committed and heap figures, so they belong to the same garbage
        // collection. It describes the latest collection, not this moment.
        var gc = GC.GetGCMemoryInfo();
        LogMessage("Memory".PadRight(80, '-'));
        // Counts all bytes allocated since the process started, including those already freed.
        LogMessage(" -TotalAllocated: " + GetSize(GC.GetTotalAllocatedBytes(), true));
        LogMessage(" -TotalReserved: " + GetSize(gc.TotalCommittedBytes, true));
        LogMessage(" -TotalUnusedReserved: " + GetSize(Math.Max(0, gc.TotalCommittedBytes - gc.HeapSizeBytes), true));
        LogMessage(" -GC heap size: " + GetSize(gc.HeapSizeBytes, true));
        // Passing false avoids forcing a collection, so garbage not yet collected may be included.
        LogMessage(" -GC used heap: " + GetSize(GC.GetTotalMemory(false), true));
        LogMessage("AssetsSize".PadRight(80, '-'));
        var sceneObjects = SceneObjects().ToList();
        // Components are left out here because the next line counts them from the scenes, even
        // when ListComponents is off. With 10 game objects, 4 assets and 6 components the overall
        // count is 20.
        var dataAssets = m_LoadedObjects.Where(e => e.Kind != typeof(ScriptBehaviour)).Sum(e => e.Objects.Count);
        var components = sceneObjects.Sum(go => go.GetComponents<ScriptBehaviour>().Length);
        LogMessage(string.Format(" -Total {0} count: {1}", "EngineObject".PadRight(28), sceneObjects.Count + dataAssets + components));
        LogMessage(string.Format(" -Total {0} count: {1}", "GameObject".PadRight(28), sceneObjects.Count));
        LogMessage(string.Format(" -Total {0} count: {1}", "Asset".PadRight(28), dataAssets));
        LogMessage(string.Format(" -Total {0} count: {1}", "ScriptBehaviour".PadRight(28), components));
        var sorted = m_LoadedObjects.Select(e => (e.Kind, List: e.Objects.Values.OrderBy(o => o, m_SizeComparer).ToList())).ToList();
        foreach (var (kind, list) in sorted)
            LogMessage(string.Format(" -Total {0} size: {1} Total count: {2}", kind.Name.PadRight(29), GetTotalSize(list).PadRight(12), list.Count));
        foreach (var (kind, list) in sorted)
        {
            LogMessage(("Listing " + kind.Name).PadRight(80, '-'));
            LogMessage(string.Format(" - Total size: {0} Total count: {1}", GetTotalSize(list), list.Count));
            foreach (var o in list)
            {
                // Only entries with both dimensions show a size such as 256x128; sounds, clips and
                // components have zeros and leave the column blank.
                var size = o.Width > 0 && o.Height > 0 ? $"{o.Width}x{o.Height}" : "";
                LogMessage(string.Format("   - {0} | {1} | {2} | {3} | {4} | {5}",
                    o.Name.PadRight(50), size.PadRight(9), GetSize(o.Size, !o.TypeOf).PadRight(12), o.Format, o.Shader, o.Additional));
            }
        }
    }

    public void EndCollectData(bool printLogs)
    {
        // Must come before SaveFile, which writes whatever the buffer holds. With SaveToFile off
        // the lines have already reached the engine log and the buffer stays empty after
        // BeginCollectData, so printLogs does not repeat them.
        CreateLog();
        if (SaveToFile) m_LastFilePath = SaveFile();
        if (!printLogs) return;
        var text = m_StringBuilder.ToString();
        for (var start = 0; start < text.Length; start += LogPieceLength)
            EngineLog.Info(text.Substring(start, Math.Min(LogPieceLength, text.Length - start)));
    }

    /// <summary>Writes the report to a new file; a second report of the same minute gets "~2", "~3" ...</summary>
    public string SaveFile()
    {
        var scene = SafeFileName(m_World.Scenes.ActiveScene?.Name ?? "");
        var folder = Path.Combine(m_World.DataPath, FolderName);
        var baseName = Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, "ResAn_{0}_r{1}_{2:dd.MM.yyyy-HH.mm}", scene, 1, Now()));
        var path = baseName + ".txt";
        // Tries names until one is free: if the plain name and "~2" exist, the report goes to
        // "~3", and no earlier report found there is overwritten.
        for (var counter = 2; File.Exists(path); counter++) path = string.Format(CultureInfo.InvariantCulture, "{0}~{1}.txt", baseName, counter);
        // Does nothing if the folder exists; without it the first write would fail.
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, m_StringBuilder.ToString());
        return path;
    }

    public override string ToString() => m_StringBuilder.ToString();

    /// <summary>A scene name made safe as part of a file name.</summary>
    public static string SafeFileName(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        // Dots are replaced as well as the platform's invalid characters, so "Level.1/a" becomes
        // "Level_1_a".
        var safe = new string(name.Select(c => invalid.Contains(c) || c == '.' ? '_' : c).ToArray());
        return safe.Length == 0 ? "NoScene" : safe;
    }

    /// <summary>
    /// Evaluated lazily: each enumeration walks the scenes again, which is why callers take a list
    /// first.
    /// </summary>
    private IEnumerable<GameObject> SceneObjects() =>
        m_World.Scenes.LoadedScenes.Append(m_World.Scenes.PersistentScene)
            .SelectMany(s => s.RootObjects)
            .SelectMany(root => root.GetComponentsInChildren<Transform>(true).Select(t => t.GameObject));

    /// <summary>
    /// Finds assets only through the components that use them, so one that no listed component
    /// refers to is absent. OfType drops empty references; repeats pass through and are removed by
    /// CollectResources. Kinds are matched exactly, and any other type gives an empty result.
    /// </summary>
    private IEnumerable<object> LoadedObjectsOf(Type kind)
    {
        var objects = SceneObjects().ToList();
        if (kind == typeof(ScriptBehaviour)) return objects.SelectMany(go => go.GetComponents<ScriptBehaviour>());
        if (kind == typeof(Texture))
            return objects.SelectMany(go => go.GetComponents<Image>().Select(i => i.ActiveSprite?.Texture)
                .Concat(go.GetComponents<SpriteRenderer>().Select(r => r.Sprite?.Texture))).OfType<Texture>();
        if (kind == typeof(AudioClip)) return objects.SelectMany(go => go.GetComponents<AudioSource>().Select(s => s.Clip)).OfType<AudioClip>();
        if (kind == typeof(AnimationClip)) return objects.SelectMany(go => go.GetComponents<Animation>().Select(a => a.Clip)).OfType<AnimationClip>();
        return [];
    }
}

/// <summary>Keeps one analyzer alive across scene loads, for a debug key or a developer to run.</summary>
public class ResourceAnalyzerHolder : ScriptBehaviour
{
    /// <summary>The world's holder, once made there (it goes with its world).</summary>
    public static ResourceAnalyzerHolder? Of(World world) => PerWorld<Held>.Of(world).Holder;

    /// <summary>
    /// A mutable box, so that the world's single entry can be filled or replaced later.
    /// </summary>
    private sealed class Held { public ResourceAnalyzerHolder? Holder; }

    [NonSerialized] private ResourceAnalyzer? m_ResourceAnalyzer;

    public ResourceAnalyzer? Analyzer => m_ResourceAnalyzer;

    /// <summary>Makes the world's holder, kept in its lasting scene, unless it has one.</summary>
    public static ResourceAnalyzerHolder CreateAnalyzerHolder(World world)
    {
        var held = PerWorld<Held>.Of(world);
        // Tests validity rather than just null, so a holder that is no longer a valid object is
        // replaced by a new one.
        if (held.Holder.IsValidObject()) return held.Holder!;
        var holder = new GameObject("ResourceAnalyzerHolder", false, world.Scenes.PersistentScene).AddComponent<ResourceAnalyzerHolder>();
        holder.CreateAnalyzer();
        return held.Holder = holder;
    }

    /// <summary>
    /// Calling this again discards the current analyzer with its switches, collected data and last
    /// file path.
    /// </summary>
    public void CreateAnalyzer() => m_ResourceAnalyzer = new ResourceAnalyzer(World);

    /// <summary>
    /// Does nothing before CreateAnalyzer has run; otherwise the report is also printed to the
    /// engine log.
    /// </summary>
    public void Analyze() => m_ResourceAnalyzer?.Analyze(true);
}
