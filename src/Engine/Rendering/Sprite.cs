using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine;

/// <summary>
/// A rectangle of a texture drawn as a world object or a UI image: its pixel rectangle (from the texture's
/// top-left), pivot (0..1, y-up, (0.5, 0.5) is the centre), pixels per world unit and nine-slice border
/// (left, bottom, right, top in pixels).
/// </summary>
public sealed class Sprite
{
    // By content folder, then path: a board dresses every new tile, and a key joining the two made a string each time.
    private static readonly Dictionary<string, Dictionary<string, Sprite?>> s_Cache = new(StringComparer.Ordinal);

    private static Dictionary<string, Sprite?> Cached()
    {
        if (!s_Cache.TryGetValue(Application.ContentPath, out var sprites))
            s_Cache[Application.ContentPath] = sprites = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        return sprites;
    }
    private static readonly Dictionary<string, IReadOnlyList<Sprite>> s_Sheets = new(StringComparer.Ordinal);

    public Sprite(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive");
        Name = name; Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit; Border = border;
    }

    public string Name { get; }
    public Texture Texture { get; }
    /// <summary>Pixel rectangle in the texture, measured from its top-left.</summary>
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice border: X left, Y bottom, Z right, W top, in pixels.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local bounds (world units, y-up) with the pivot at the origin.</summary>
    public Rect LocalBounds => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f) =>
        new(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>
    /// A sprite over a device texture made in code (a render target, a test double), centred; the whole
    /// texture unless <paramref name="rect"/> (texture pixels from the top-left) says otherwise. A null
    /// texture gives a 0 x 0 sprite that UI images draw as their plain colour.
    /// </summary>
    public static Sprite Create(ITexture? texture, Rect? rect = null, Vector4 border = default, float pixelsPerUnit = 100f, string name = "")
    {
        var tex = texture is null ? Texture.FromResolver(name, 0, 0, static () => null) : Texture.FromNative(name, texture);
        return new Sprite(name, tex, rect ?? new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);
    }

    /// <summary>
    /// Loads a sprite by content path: "sprites/candy_red" is the whole of candy_red.png (with optional
    /// candy_red.json for pivot, pixels per unit and border); "sprites/ui/button" is the sprite "button" of the
    /// sheet sprites/ui.json when no ui/button.png exists. Null, with an error logged, when neither exists.
    /// </summary>
    public static Sprite? Load(string path)
    {
        lock (Graphics.ContentGate) return LoadFromContent(path);
    }

    private static Sprite? LoadFromContent(string path)
    {
        if (Cached().TryGetValue(path, out var cached)) return cached;
        Sprite? sprite = null;
        try
        {
            var png = Graphics.ContentFile(path, ".png");
            if (File.Exists(png)) sprite = LoadSingle(path, png);
            else
            {
                var slash = path.LastIndexOf('/');
                if (slash > 0)
                {
                    var sheet = LoadSheet(path[..slash], logMissing: false);
                    sprite = sheet.FirstOrDefault(s => s.Name == path[(slash + 1)..]);
                }
                if (sprite is null) EngineLog.Error($"Sprite '{path}' not found");
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or Newtonsoft.Json.JsonException)
        {
            EngineLog.Error($"Sprite '{path}' cannot be loaded: {e.Message}");
        }
        return Cached()[path] = sprite;
    }

    /// <summary>
    /// Loads every sprite of a sheet: "sprites/ui" reads sprites/ui.json
    /// ({"texture": "ui", "pixelsPerUnit": 100, "sprites": [{"name", "x", "y", "w", "h", "pivot": [x, y], "border": [l, b, r, t]}]}).
    /// </summary>
    public static IReadOnlyList<Sprite> LoadSheet(string path) => LoadSheet(path, logMissing: true);

    private static IReadOnlyList<Sprite> LoadSheet(string path, bool logMissing)
    {
        lock (Graphics.ContentGate) return LoadSheetFromContent(path, logMissing);
    }

    private static IReadOnlyList<Sprite> LoadSheetFromContent(string path, bool logMissing)
    {
        if (s_Sheets.TryGetValue(Application.ContentPath + "|" + path, out var known)) return known;
        var json = Graphics.ContentFile(path, ".json");
        if (!File.Exists(json))
        {
            if (logMissing) EngineLog.Error($"Sprite sheet '{path}' not found ({json})");
            return s_Sheets[Application.ContentPath + "|" + path] = [];
        }
        var doc = JObject.Parse(File.ReadAllText(json));
        var dir = path.Contains('/') ? path[..path.LastIndexOf('/')] + "/" : "";
        var texName = (string?)doc["texture"] ?? Path.GetFileName(path);
        var texture = Texture.Load(dir + texName) ?? throw new InvalidDataException($"{json}: texture '{texName}' is missing");
        var ppu = (float?)doc["pixelsPerUnit"] ?? 100f;
        var list = new List<Sprite>();
        if (doc["sprites"] is not JArray entries) throw new InvalidDataException($"{json}: field 'sprites' is missing");
        // A sheet whose image has no readable header has no size of its own: its stand-in takes the size its
        // sprites need, and they draw as plain panels instead of nothing.
        if (texture.HeaderUnreadable)
        {
            float width = 1, height = 1;
            foreach (var e in entries)
            {
                width = MathF.Max(width, ((float?)e["x"] ?? 0) + ((float?)e["w"] ?? 0));
                height = MathF.Max(height, ((float?)e["y"] ?? 0) + ((float?)e["h"] ?? 0));
            }
            texture = texture.StandInSized((int)MathF.Ceiling(MathF.Min(width, 8192)), (int)MathF.Ceiling(MathF.Min(height, 8192)));
        }
        foreach (var e in entries)
        {
            var name = (string?)e["name"] ?? throw new InvalidDataException($"{json}: a sprite has no 'name'");
            var rect = new Rect(Num(e, "x", json), Num(e, "y", json), Num(e, "w", json), Num(e, "h", json));
            if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height || rect.Width <= 0 || rect.Height <= 0)
                throw new InvalidDataException($"{json}: sprite '{name}' lies outside its {texture.Width}x{texture.Height} texture");
            list.Add(new Sprite(name, texture, rect, ReadPivot(e), (float?)e["pixelsPerUnit"] ?? ppu, ReadBorder(e)));
        }
        return s_Sheets[Application.ContentPath + "|" + path] = list;
    }

    private static Sprite LoadSingle(string path, string png)
    {
        var texture = Texture.Load(path) ?? throw new InvalidDataException($"texture {png} cannot be read");
        var meta = Path.ChangeExtension(png, ".json");
        var doc = File.Exists(meta) ? JObject.Parse(File.ReadAllText(meta)) : new JObject();
        return new Sprite(Path.GetFileName(path), texture, new Rect(0, 0, texture.Width, texture.Height), ReadPivot(doc),
            (float?)doc["pixelsPerUnit"] ?? 100f, ReadBorder(doc));
    }

    private static float Num(JToken e, string field, string file) =>
        (float?)e[field] ?? throw new InvalidDataException($"{file}: field '{field}' is missing");

    private static Vector2 ReadPivot(JToken e) =>
        e["pivot"] is JArray p && p.Count == 2 ? new Vector2((float)p[0], (float)p[1]) : new Vector2(0.5f, 0.5f);

    private static Vector4 ReadBorder(JToken e) =>
        e["border"] is JArray b && b.Count == 4 ? new Vector4((float)b[0], (float)b[1], (float)b[2], (float)b[3]) : Vector4.Zero;

    /// <summary>Forgets loaded sprites and textures (content changed on disk, or a test swapped the content folder).</summary>
    public static void ClearCache()
    {
        lock (Graphics.ContentGate)
        {
            s_Cache.Clear();
            s_Sheets.Clear();
            Texture.ClearCache();
        }
    }

    public override string ToString() => $"Sprite {Name}";
}
