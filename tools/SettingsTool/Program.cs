/*
 * Command-line tool that checks, creates and converts game settings content. Main strips the
 * optional content folder from the arguments, publishes the located folder in
 * Application.ContentPath, then dispatches on the first remaining word. Each command returns its
 * exit code through Main: 0 for success, 1 for failure, with failure text on standard error.
 * Commands that touch settings files or protected values share SettingsTypes.Registry, and
 * Scaffold also swaps the static store of BaseSettingsManager while it runs.
 */
using Brimvale.Game.Composition;
using System.Globalization;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;
using Newtonsoft.Json;

namespace Brimvale.Tools.Settings;

/// <summary>Writes and checks the settings content: Guids, protected values, new nodes, validation.</summary>
public static class Program
{
    private const string USAGE = """
        Usage: SettingsTool <command> [--content DIR]
          validate                 check the whole settings tree, the screens' texts, the level files and the rules file (exit code 1 on errors)
          scaffold                 create the content files of named nodes that have none
          new <Kind> <path>        write a new settings file, e.g. new BoosterSetting Settings/InventoryItems/Boosters/Hammer
          guid                     print a new Guid and its short text
          encipher <type> <value>  print the stored form of a protected value
          decipher <type> <text>   print the value of a stored form
        Types: int, bool, float, long, vector2 (x,y), vector4 (x,y,z,w), datetime (ISO 8601), timespan (d.hh:mm:ss)
        DIR is the content folder; by default the nearest "content" folder above this program.
        """;

    public static int Main(string[] args)
    {
        var list = args.ToList();
        string? content = null;
        // The option may stand before or after the command, because it and its folder are cut out
        // before positions are read: "new K P --content c" leaves three items. Only the first
        // occurrence is removed; a second one stays in the list and counts as ordinary arguments.
        var at = list.IndexOf("--content");
        if (at >= 0)
        {
            if (at + 1 >= list.Count) return Fail("--content needs a folder");
            content = list[at + 1];
            list.RemoveRange(at, 2);
        }
        if (list.Count == 0) return Fail(USAGE);
        try
        {
            // Set before the command is chosen, so a folder that cannot be located stops every
            // command, even guid.
            Application.ContentPath = ContentRoot.Locate(content);
            var settingsFolder = Path.Combine(Application.ContentPath, "settings");
            // The count guards include the command word itself, so "new" needs exactly two
            // operands. A wrong count falls through to the usage text and exit code 1.
            return list[0] switch
            {
                "validate" => Validate(settingsFolder, Application.ContentPath),
                "scaffold" => Scaffold(settingsFolder),
                "new" when list.Count == 3 => New(settingsFolder, list[1], list[2]),
                "guid" => Print(Guid.NewGuid() is var g ? $"{g:D} {ShortGuid.Encode(g)}" : ""),
                "encipher" when list.Count == 3 => Print(Encipher(list[1], list[2])),
                "decipher" when list.Count == 3 => Print(Decipher(list[1], list[2])),
                _ => Fail(USAGE),
            };
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IOException or InvalidOperationException or OverflowException or JsonException or System.Security.Cryptography.CryptographicException)
        {
            // The listed exception types become a one-line message and exit code 1; other types
            // propagate and end the process with a stack trace.
            return Fail(e.Message);
        }
    }

    /// <summary>
    /// Collects errors from all the checks into one list, so a single run reports them together.
    /// The folder argument only labels the summary; the checks read from content.
    /// </summary>
    private static int Validate(string folder, string content)
    {
        var errors = SettingsValidator.ValidateContent(content);
        try
        {
            // This store is rooted at the content folder with an empty tree root, unlike the
            // stores in Scaffold and New, which are rooted at its settings subfolder.
            var store = new JsonSettingsStore(content, SettingsTypes.Registry, strict: true, treeRoot: "");
            if (store.Load(Brimvale.Framework.Build.BaseBuilderData.SETTINGS_PATH, typeof(Brimvale.Framework.Build.BaseBuilderData)) is null)
                errors.Add($"{store.FileOf(Brimvale.Framework.Build.BaseBuilderData.SETTINGS_PATH)}: the build data is missing");
        }
        catch (SettingsFileException e)
        {
            // Caught here rather than in Main so that the checks below still run and add their own
            // errors.
            errors.Add(e.Message);
        }
        errors.AddRange(Brimvale.Framework.Localization.ScreenTextCheck.Check(content));
        errors.AddRange(Brimvale.Kit.Board.LevelContentCheck.Check(content));
        errors.AddRange(Brimvale.Kit.Board.RulesFileCheck.CheckContent(content));
        foreach (var error in errors) Console.Error.WriteLine("error: " + error);
        Console.WriteLine(errors.Count == 0 ? $"{folder}: the settings tree is valid" : $"{folder}: {errors.Count} error(s)");
        return errors.Count == 0 ? 0 : 1;
    }

    private static int Scaffold(string folder)
    {
        var registry = SettingsTypes.Registry;
        var store = new ScaffoldingSettingsStore(new JsonSettingsStore(folder, registry), registry);
        // The store is static state, so the old one is kept and put back in the finally block,
        // even when loading throws. Unload is called on both sides of the swap, before each change
        // of store.
        var previous = BaseSettingsManager.Store;
        BaseSettingsManager.Unload();
        BaseSettingsManager.Store = store;
        try
        {
            var rootFile = Path.Combine(folder, BaseSettingsManager.SETTINGS_PATH + ".json");
            // An existing root file is left untouched; only a missing one is written, before the
            // load that starts from it.
            if (!File.Exists(rootFile))
                SettingsFiles.Write(rootFile, SettingsFiles.Create(typeof(SettingsManager), BaseSettingsManager.SETTINGS_PATH), registry);
            BaseSettingsManager.LoadSetting(0);
        }
        finally
        {
            BaseSettingsManager.Unload();
            BaseSettingsManager.Store = previous;
        }
        Console.WriteLine($"{store.Created.Count} file(s) created");
        return 0;
    }

    private static int New(string folder, string kind, string path)
    {
        var registry = SettingsTypes.Registry;
        var type = registry.Resolve(kind, typeof(SettingObject));
        // The store maps the settings path to its file, and the new node is named after that file:
        // Hammer.json gives "Hammer".
        var file = new JsonSettingsStore(folder, registry).FileOf(path);
        // Refusing here keeps the command from overwriting a setting that already has content.
        if (File.Exists(file)) return Fail($"{file} exists already");
        SettingsFiles.Write(file, SettingsFiles.Create(type, Path.GetFileNameWithoutExtension(file)), registry);
        Console.WriteLine("Created " + file);
        return 0;
    }

    private static string Encipher(string type, string value)
    {
        // Parsing uses the invariant culture, so "1.5" reads the same on every machine. Malformed
        // or out-of-range numbers throw exceptions that Main reports. The "is var" patterns always
        // match and merely name the parsed array, so the null branches are never taken.
        object protectedValue = type switch
        {
            "int" => new CInt32(int.Parse(value, CultureInfo.InvariantCulture)),
            "bool" => new CBool(bool.Parse(value)),
            "float" => new CFloat(float.Parse(value, CultureInfo.InvariantCulture)),
            "long" => new CLong(long.Parse(value, CultureInfo.InvariantCulture)),
            "vector2" => Ints(value, 2) is var v2 ? new CVector2Int(v2[0], v2[1]) : null!,
            "vector4" => Ints(value, 4) is var v4 ? new CVector4Int(v4[0], v4[1], v4[2], v4[3]) : null!,
            "datetime" => new CDateTime(DateTime.Parse(value, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)),
            "timespan" => new CTimeSpan(TimeSpan.Parse(value, CultureInfo.InvariantCulture)),
            _ => throw new ArgumentException($"unknown type {type}"),
        };
        // Carriage returns are dropped so that any line breaks in the output are bare line feeds
        // on every platform.
        return JsonConvert.SerializeObject(protectedValue, ContentJson.CreateSettings(SettingsTypes.Registry)).Replace("\r", "");
    }

    private static string Decipher(string type, string text)
    {
        // The type names must match those in Encipher, since the text carries no type that this
        // method checks beforehand.
        Type target = type switch
        {
            "int" => typeof(CInt32),
            "bool" => typeof(CBool),
            "float" => typeof(CFloat),
            "long" => typeof(CLong),
            "vector2" => typeof(CVector2Int),
            "vector4" => typeof(CVector4Int),
            "datetime" => typeof(CDateTime),
            "timespan" => typeof(CTimeSpan),
            _ => throw new ArgumentException($"unknown type {type}"),
        };
        // Accepts the bare text or the stored object.
        var json = text.TrimStart().StartsWith('{') ? text : JsonConvert.SerializeObject(new { V = text });
        // Bare text for these two types needs one more level: abc becomes {"V":"abc"} and then
        // {"m_Ticks": {"V":"abc"}}. Text that already starts with a brace is used unchanged.
        if (target == typeof(CDateTime) || target == typeof(CTimeSpan))
            json = text.TrimStart().StartsWith('{') ? text : $"{{\"m_Ticks\": {json}}}";
        var value = JsonConvert.DeserializeObject(json, target, ContentJson.CreateSettings(SettingsTypes.Registry));
        return value?.ToString() ?? "";
    }

    private static int[] Ints(string value, int count)
    {
        // Empty entries are kept, so "3, 4" gives 3 and 4, while "3," passes the count check for
        // two and then fails in int.Parse.
        var parts = value.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != count) throw new FormatException($"expected {count} comma-separated ints, got \"{value}\"");
        return parts.Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>
    /// Returns the success code so that text-producing commands fit as arms of the switch in Main.
    /// </summary>
    private static int Print(string text)
    {
        Console.WriteLine(text);
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }
}
