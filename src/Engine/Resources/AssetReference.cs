using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine;

/// <summary>
/// A reference to an asset or a scene in the content folder, by path, as stored in settings and components
/// (stored form: the path text). It holds at most one live load: start one with <see cref="LoadAssetAsync{T}"/>
/// or <see cref="LoadSceneAsync"/>, read <see cref="Asset"/>, and let it go with <see cref="ReleaseAsset"/>.
/// The game's counting references derive from it.
/// </summary>
[Serializable]
[JsonConverter(typeof(AssetReferenceJsonConverter))]
public class AssetReference
{
    public string AssetPath = "";

    [NonSerialized] private AssetLoadHandle? m_Operation;

    public AssetReference() { }

    public AssetReference(string assetPath) => AssetPath = assetPath;

    /// <summary>The load this reference holds, or null when it holds none.</summary>
    public AssetLoadHandle? OperationHandle => m_Operation is { IsValid: true } ? m_Operation : null;

    /// <summary>Whether the reference holds a live load (pending, succeeded or failed).</summary>
    public bool IsValid() => OperationHandle is not null;

    /// <summary>Whether the reference names anything.</summary>
    public bool RuntimeKeyIsValid() => !string.IsNullOrWhiteSpace(AssetPath);

    /// <summary>The loaded asset of the held load; null when there is none.</summary>
    public object? Asset => OperationHandle?.Result;

    public AssetLoadHandle LoadAssetAsync<T>() where T : class => Hold(Assets.LoadAssetAsync(AssetPath, typeof(T)));

    public AssetLoadHandle LoadAssetAsync(Type type) => Hold(Assets.LoadAssetAsync(AssetPath, type));

    public AssetLoadHandle LoadSceneAsync(LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100) =>
        Hold(Assets.LoadSceneAsync(AssetPath, mode, activateOnLoad, priority));

    /// <summary>Releases the held load, after which the reference holds none; does nothing when it holds none.</summary>
    public virtual void ReleaseAsset()
    {
        var op = m_Operation;
        m_Operation = null;
        op?.Release();
    }

    private AssetLoadHandle Hold(AssetLoadHandle handle)
    {
        if (IsValid())
        {
            handle.Release();
            throw new InvalidOperationException($"Asset reference '{AssetPath}' already holds a load; release it before loading again");
        }
        return m_Operation = handle;
    }

    public override string ToString() => AssetPath;
}

/// <summary>An asset reference restricted to one asset type.</summary>
[Serializable]
public class AssetReferenceT<TObject> : AssetReference where TObject : class
{
    public AssetReferenceT() { }

    public AssetReferenceT(string assetPath) : base(assetPath) { }

    public AssetLoadHandle LoadAssetAsync() => LoadAssetAsync<TObject>();

    public new TObject? Asset => base.Asset as TObject;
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
