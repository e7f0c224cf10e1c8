using System.Collections;
using System.Reflection;
using Brimvale.Framework.Core;
using Brimvale.Framework.Values;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Framework.UserData;

/// <summary>
/// The envelope of one module in the save document: the payload's data version "V" and its packed JSON
/// "D". The concrete loader knows which module class reads which version.
/// </summary>
public abstract class DataModuleLoader
{
    public int V;
    public string D = "";

    [NonSerialized] protected DataModule? m_CurrentData;
    [NonSerialized] protected int m_CurrentVersion;

    public int m_Version
    {
        get => V;
        set => V = value;
    }

    public string m_Data
    {
        get => D;
        set => D = value;
    }

    /// <summary>The live module, once loaded.</summary>
    public DataModule? CurrentData => m_CurrentData;

    public int CurrentVersion => m_CurrentVersion;

    /// <summary>
    /// Whether every save document holds this envelope; a document without one is not a save. A module added
    /// after players have saves returns false, so their older documents still load.
    /// </summary>
    public virtual bool IsInEverySave() => true;

    /// <summary>A new, constructed module for that payload version, or null when this loader knows none.</summary>
    public abstract DataModule? GetDataModule(int version);

    /// <summary>
    /// The payload version whose module reads a payload saved as <paramref name="savedVersion"/>: a build that
    /// numbered the same form differently is read as the version this loader writes it in.
    /// </summary>
    protected virtual int ReadAs(int savedVersion) => savedVersion;

    /// <summary>Builds the live module from the envelope and upgrades it to the newest version this loader knows.</summary>
    public DataModule Load()
    {
        if (V == 0)
        {
            V = 1;
            D = "";
        }
        var readAs = ReadAs(V);
        var module = GetDataModule(readAs) ?? throw new InvalidOperationException("Missing DataModule for version " + V);
        if (V > 0 && !string.IsNullOrEmpty(D)) ObjectSerializer.FromJsonOverwrite(ZipHelper.Decompress(D), module);
        var (version, data) = Migrate(module, readAs);
        m_CurrentData = data;
        m_CurrentVersion = version;
        return data;
    }

    /// <summary>Re-packs the live module when forced or dirty; true when "D" was rewritten.</summary>
    public bool Save(bool force)
    {
        if (m_CurrentData is null) return false;
        V = m_CurrentVersion;
        if (!force && !m_CurrentData.Dirty) return false;
        D = ZipHelper.Compress(ObjectSerializer.ToJson(m_CurrentData));
        m_CurrentData.MarkAsSaved();
        return true;
    }

    public (int version, DataModule data) Migrate(DataModule oldData, int version)
    {
        while (true)
        {
            var next = GetDataModule(version + 1);
            if (next is null) return (version, oldData);
            if (next is not IDataMigration migration)
                throw new InvalidOperationException(
                    "DataModule is missing migration! Every 2nd+ DataModule has to have it! " + next.GetType().FullName);
            migration.MigrateData(oldData);
            oldData = next;
            version++;
        }
    }

    public void Initialize(IUserDataProvider userDataProvider) => m_CurrentData?.Initialize(userDataProvider);

    /// <summary>A module's payload unpacks to far less than this; more is damage, refused before it is read.</summary>
    public const int MaxPayloadChars = 4 << 20;

    /// <summary>Deeper than any module's fields nest.</summary>
    public const int MaxPayloadDepth = 32;

    /// <summary>
    /// Whether the envelope may be loaded, checked on a scratch module: a payload version this build knows, a
    /// payload that unpacks within bounds to an object of the module's fields with the right types, every
    /// protected value stored, every list and object the module always writes present, and the module's own
    /// rules (<see cref="DataModule.CheckSaved"/>). Null when it may; else the field and what is wrong with it.
    /// An envelope of a module that older saves lack may be absent (version 0, no payload).
    /// </summary>
    public (string Field, string Problem)? Check()
    {
        CheckedIds = [];
        if (V == 0 && string.IsNullOrEmpty(D)) return IsInEverySave() ? ("", "is missing") : null;
        if (V < 1 || GetDataModule(ReadAs(V)) is not { } module) return ("V", $"is payload version {V}, which this build does not know");
        if (string.IsNullOrEmpty(D)) return ("D", "is empty");
        JToken token;
        try
        {
            var json = ZipHelper.Decompress(D, MaxPayloadChars);
            using var text = new JsonTextReader(new StringReader(json)) { MaxDepth = MaxPayloadDepth };
            token = JToken.ReadFrom(text);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or JsonException or EndOfStreamException)
        {
            return ("D", e.Message);
        }
        if (token is not JObject) return ("D", $"holds {token.Type.ToString().ToLowerInvariant()}, not the module's fields");
        var wasRequired = ProtectedValue.RequireStored;
        ProtectedValue.RequireStored = true;
        using var reader = token.CreateReader();
        try
        {
            ObjectSerializer.Populate(reader, module);
            if (MissingPart(module, "", 0) is { } missing) return (missing, "is missing");
            var (_, migrated) = Migrate(module, ReadAs(V));
            if (migrated.CheckSaved() is { } problem) return problem;
            CheckedIds = migrated.DocumentIds().ToArray();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (reader.Path, e.Message);
        }
        finally
        {
            ProtectedValue.RequireStored = wasRequired;
        }
        return null;
    }

    /// <summary>The document-wide ids (<see cref="DataModule.DocumentIds"/>) of the envelope the last <see cref="Check"/> passed; none otherwise.</summary>
    public IReadOnlyList<(string Field, int Id)> CheckedIds { get; private set; } = [];

    /// <summary>
    /// The path of a list or object a new module has but the read one lacks (a null where the game always writes
    /// one), or of an item in a list none of whose protected values was stored (an item without its id and count).
    /// </summary>
    private static string? MissingPart(object value, string path, int depth)
    {
        if (depth > MaxPayloadDepth) return null;
        var type = value.GetType();
        object? fresh;
        try { fresh = Activator.CreateInstance(type, nonPublic: true); }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException) { fresh = null; }
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType.IsValueType || field.FieldType == typeof(string) || !ObjectSerializer.IsSavedField(field)) continue;
                var name = path.Length == 0 ? field.Name : path + "." + field.Name;
                var child = field.GetValue(value);
                if (child is null)
                {
                    if (fresh is not null && field.GetValue(fresh) is not null) return name;
                    continue;
                }
                if (child is IList list)
                {
                    for (var i = 0; i < list.Count; i++)
                        if (list[i] is null) return $"{name}[{i}]";
                        else if (IsOurs(list[i]!.GetType()) && (Unstored(list[i]!, $"{name}[{i}]") ?? MissingPart(list[i]!, $"{name}[{i}]", depth + 1)) is { } inner) return inner;
                }
                else if (IsOurs(child.GetType()) && MissingPart(child, name, depth + 1) is { } inner) return inner;
            }
        return null;
    }

    /// <summary>
    /// The path of an item's first protected value when the item holds such values and none was read or set: every
    /// item a save holds was written out with its values (an early form holds another, which sets them), so an item
    /// without any is damage, not an item of id and count 0.
    /// </summary>
    private static string? Unstored(object item, string path)
    {
        string? first = null;
        for (var t = item.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!typeof(ProtectedValue).IsAssignableFrom(field.FieldType) || !ObjectSerializer.IsSavedField(field)) continue;
                if (field.GetValue(item) is ProtectedValue { IsUnset: false }) return null;
                first ??= path + "." + field.Name;
            }
        return first;
    }

    private static bool IsOurs(Type type) => type.IsClass && type.Namespace?.StartsWith("Brimvale", StringComparison.Ordinal) == true;
}

/// <summary>A loader that knows one module class, at payload version 1.</summary>
public abstract class DataModuleLoader<TModule> : DataModuleLoader where TModule : DataModule, new()
{
    public override DataModule? GetDataModule(int version) => version == 1 ? new TModule() : null;
}
