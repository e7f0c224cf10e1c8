using System.Runtime.CompilerServices;
using Brimvale.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Framework.Core;

/// <summary>The counting side of an asset reference, driven by <see cref="AssetLoadingExtensions"/>; each world counts its own.</summary>
public interface IAssetReference
{
    /// <summary>A loader in <paramref name="world"/> has begun a load through this reference.</summary>
    void StartLoading(World world);

    /// <summary>
    /// A load in <paramref name="world"/> finished and the asset went to one more holder there;
    /// <paramref name="dataLoad"/>: this loader started the platform load.
    /// </summary>
    void Loaded(World world, bool dataLoad);
}

/// <summary>
/// The holder count of one counting reference in one world. Several holders share one platform load; the load is
/// let go when the last holder releases it. The count never goes below zero: a release without a holder is a bug
/// of the caller, and honouring it would free an asset that a later holder still uses.
/// </summary>
internal sealed class AssetHolderCount
{
    public int References;
    public bool LoadedFlag;
    public int Loading;

    public void StartLoading() => Loading++;

    public void Loaded(bool dataLoad)
    {
        References++;
        if (dataLoad) LoadedFlag = true;
        Loading--;
    }

    /// <summary>True when the platform load should be freed now.</summary>
    public bool Release(AssetReference owner)
    {
        if (References <= 0)
        {
            EngineLog.Warning($"Asset '{owner.AssetPath}' released more often than it was loaded; the extra release is ignored");
            return false;
        }
        References--;
        if (References > 0 || !LoadedFlag) return false;
        LoadedFlag = false;
        return true;
    }

    public bool ReleaseForced()
    {
        References = 0;
        if (!LoadedFlag) return false;
        LoadedFlag = false;
        return true;
    }
}

/// <summary>A counting reference's holder counts, one per world, made at first use like the reference's loads.</summary>
internal struct AssetHolderCounts
{
    private ConditionalWeakTable<World, AssetHolderCount>? m_Counts;

    public AssetHolderCount In(World world) => LazyInitializer.EnsureInitialized(ref m_Counts).GetOrCreateValue(world);
}

/// <summary>
/// An asset reference (templates, scenes, clips) that counts its holders in each world, so one load serves them all
/// and the asset goes only when the last holder there has released it. Stored as its path text.
/// </summary>
[Serializable]
[JsonConverter(typeof(AssetReferenceAutoJsonConverter))]
public class AssetReferenceAuto : AssetReference, IAssetReference
{
    [NonSerialized] private AssetHolderCounts m_Counts;

    public AssetReferenceAuto() { }

    public AssetReferenceAuto(string assetPath) : base(assetPath) { }

    /// <summary>Holders in <paramref name="world"/> that received the asset and have not released it.</summary>
    public int References(World world) => m_Counts.In(world).References;

    /// <summary>Whether the reference holds a platform load in <paramref name="world"/> that one of the loaders started.</summary>
    public bool IsLoadedByLoader(World world) => m_Counts.In(world).LoadedFlag;

    /// <summary>Loads begun through the loaders in <paramref name="world"/> and not yet completed.</summary>
    public int LoadingCount(World world) => m_Counts.In(world).Loading;

    public string Path => AssetPath;

    public bool IsSet => AssetPath.Length > 0;

    /// <summary>One holder in <paramref name="world"/> lets the asset go; the last one there frees the load.</summary>
    public override void ReleaseAsset(World world)
    {
        if (m_Counts.In(world).Release(this)) base.ReleaseAsset(world);
    }

    /// <summary>Every holder in <paramref name="world"/> lets the asset go at once.</summary>
    public void ReleaseAssetForced(World world)
    {
        if (m_Counts.In(world).ReleaseForced()) base.ReleaseAsset(world);
    }

    public void StartLoading(World world) => m_Counts.In(world).StartLoading();

    public void Loaded(World world, bool dataLoad) => m_Counts.In(world).Loaded(dataLoad);
}

/// <summary>A sprite reference that counts its holders in each world like <see cref="AssetReferenceAuto"/>.</summary>
[Serializable]
[JsonConverter(typeof(AssetReferenceAutoJsonConverter))]
public class AssetReferenceSpriteAuto : AssetReferenceT<Sprite>, IAssetReference
{
    [NonSerialized] private AssetHolderCounts m_Counts;

    public AssetReferenceSpriteAuto() { }

    public AssetReferenceSpriteAuto(string assetPath) : base(assetPath) { }

    public int References(World world) => m_Counts.In(world).References;

    public bool IsLoadedByLoader(World world) => m_Counts.In(world).LoadedFlag;

    public string Path => AssetPath;

    public bool IsSet => AssetPath.Length > 0;

    public override void ReleaseAsset(World world)
    {
        if (m_Counts.In(world).Release(this)) base.ReleaseAsset(world);
    }

    public void StartLoading(World world) => m_Counts.In(world).StartLoading();

    public void Loaded(World world, bool dataLoad) => m_Counts.In(world).Loaded(dataLoad);
}

/// <summary>
/// The engine's stored form (the path text), and also the {"m_Path": ...} that earlier settings files hold.
/// </summary>
public sealed class AssetReferenceAutoJsonConverter : JsonConverter
{
    private static readonly AssetReferenceJsonConverter s_Engine = new();

    public override bool CanConvert(Type objectType) => typeof(AssetReference).IsAssignableFrom(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var token = JToken.Load(reader);
        if (token is JObject { Count: 1 } old && old["m_Path"] is { Type: JTokenType.String } path) token = path;
        using var tokenReader = token.CreateReader();
        tokenReader.Read();
        return s_Engine.ReadJson(tokenReader, objectType, existingValue, serializer);
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => s_Engine.WriteJson(writer, value, serializer);
}
