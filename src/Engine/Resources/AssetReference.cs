using System.Runtime.CompilerServices;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine;

/// <summary>
/// A reference to an asset or a scene in the content folder, by path, as stored in settings and components
/// (stored form: the path text). Settings are the process's, so one reference serves every world: it holds at
/// most one live load per world. Start one with <see cref="LoadAssetAsync{T}"/> or <see cref="LoadSceneAsync"/>
/// in the world that asks, read <see cref="Asset"/> there, and let it go with <see cref="ReleaseAsset"/>; another
/// world's load is its own and stays. The game's counting references derive from it.
/// </summary>
[Serializable]
[JsonConverter(typeof(AssetReferenceJsonConverter))]
public class AssetReference
{
    public string AssetPath = "";

    // Made at first use, so every way a reference is made (read from settings, copied) gets its own.
    [NonSerialized] private ConditionalWeakTable<World, Holding>? m_Holdings;

    private sealed class Holding
    {
        public AssetLoadHandle? Operation;
    }

    public AssetReference() { }

    public AssetReference(string assetPath) => AssetPath = assetPath;

    private ConditionalWeakTable<World, Holding> Holdings => LazyInitializer.EnsureInitialized(ref m_Holdings);

    /// <summary>The load this reference holds in <paramref name="world"/>, or null when it holds none there.</summary>
    public AssetLoadHandle? OperationHandle(World world) =>
        Holdings.TryGetValue(world, out var holding) && holding.Operation is { IsValid: true } op ? op : null;

    /// <summary>Whether the reference holds a live load (pending, succeeded or failed) in <paramref name="world"/>.</summary>
    public bool IsValid(World world) => OperationHandle(world) is not null;

    /// <summary>Whether the reference names anything.</summary>
    public bool RuntimeKeyIsValid() => !string.IsNullOrWhiteSpace(AssetPath);

    /// <summary>The loaded asset of the load held in <paramref name="world"/>; null when there is none.</summary>
    public object? Asset(World world) => OperationHandle(world)?.Result;

    public AssetLoadHandle LoadAssetAsync<T>(World world) where T : class => LoadAssetAsync(world, typeof(T));

    public AssetLoadHandle LoadAssetAsync(World world, Type type) => Hold(world, world.Assets.LoadAssetAsync(AssetPath, type));

    public AssetLoadHandle LoadSceneAsync(World world, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100) =>
        Hold(world, world.Assets.LoadSceneAsync(AssetPath, mode, activateOnLoad, priority));

    /// <summary>
    /// Releases the load held in <paramref name="world"/>, after which the reference holds none there; does nothing
    /// when it holds none. Loads held in other worlds stay.
    /// </summary>
    public virtual void ReleaseAsset(World world)
    {
        if (!Holdings.TryGetValue(world, out var holding)) return;
        var op = holding.Operation;
        holding.Operation = null;
        op?.Release();
    }

    private AssetLoadHandle Hold(World world, AssetLoadHandle handle)
    {
        if (IsValid(world))
        {
            handle.Release();
            throw new InvalidOperationException($"Asset reference '{AssetPath}' already holds a load; release it before loading again");
        }
        Holdings.GetOrCreateValue(world).Operation = handle;
        return handle;
    }

    public override string ToString() => AssetPath;
}

/// <summary>An asset reference restricted to one asset type.</summary>
[Serializable]
public class AssetReferenceT<TObject> : AssetReference where TObject : class
{
    public AssetReferenceT() { }

    public AssetReferenceT(string assetPath) : base(assetPath) { }

    public AssetLoadHandle LoadAssetAsync(World world) => LoadAssetAsync<TObject>(world);

    public new TObject? Asset(World world) => base.Asset(world) as TObject;
}

/// <summary>A reference to a sprite that UI images show; its loader is registered by the rendering layer.</summary>
[Serializable]
public class AssetReferenceSprite : AssetReferenceT<Sprite>
{
    public AssetReferenceSprite() { }

    public AssetReferenceSprite(string assetPath) : base(assetPath) { }
}

/// <summary>Settings files store an asset reference as its path text; an object {"AssetPath": ...} is read too.</summary>
public sealed class AssetReferenceJsonConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => typeof(AssetReference).IsAssignableFrom(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var token = JToken.Load(reader);
        var path = token.Type switch
        {
            JTokenType.Null => null,
            JTokenType.String => (string?)token,
            JTokenType.Object when token["AssetPath"] is { Type: JTokenType.String } p => (string?)p,
            _ => throw new JsonSerializationException($"An asset reference is its path text, not {token.Type} (at {token.Path})"),
        };
        if (path is null) return null;
        var reference = (AssetReference)Activator.CreateInstance(objectType, true)!;
        reference.AssetPath = path;
        return reference;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is AssetReference r) writer.WriteValue(r.AssetPath);
        else writer.WriteNull();
    }
}
