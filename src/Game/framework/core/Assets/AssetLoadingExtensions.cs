using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Framework.Core;

/// <summary>
/// Loads by asset reference that share a load already under way in the same world: every holder there gets the
/// same asset, and a counting reference (<see cref="IAssetReference"/>) counts it. Each completed load is matched by
/// exactly one <see cref="AssetReference.ReleaseAsset"/> of the same holder in the same world. A plain reference
/// loads and shares without counting. The world is the asking owner's (a component's or a context's): two worlds
/// load, hold and release their own.
/// </summary>
public static class AssetLoadingExtensions
{
    /// <summary>Loads the referenced template and gives its <typeparamref name="TAssetObject"/> component (null when it has none).</summary>
    public static async Task<TAssetObject?> LoadTemplateWithComponent<TAssetObject>(this AssetReference assetReference, World world) where TAssetObject : class
    {
        var handle = await SharedLoad(assetReference, world, r => r.LoadAssetAsync(world, typeof(GameObject)));
        var asset = assetReference.Asset(world) ?? handle.Result;
        if (asset is null)
            throw new InvalidOperationException($"Template '{assetReference.AssetPath}' could not be loaded{(handle.Error is { } e ? ": " + e.Message : "")}");
        if (asset is not GameObject template)
            throw new InvalidCastException($"Asset '{assetReference.AssetPath}' is a {asset.GetType().Name}, not a template");
        return template.GetComponent<TAssetObject>();
    }

    /// <summary>Loads the referenced asset; null when it is not a <typeparamref name="TAssetObject"/> (the load stays counted).</summary>
    public static async Task<TAssetObject?> LoadObject<TAssetObject>(this AssetReference assetReference, World world) where TAssetObject : class
    {
        await SharedLoad(assetReference, world, r => r.LoadAssetAsync(world, typeof(TAssetObject)));
        return assetReference.Asset(world) as TAssetObject;
    }

    /// <summary>Loads the referenced scene; a second load while one runs waits for it and gives the same scene instance.</summary>
    public static async Task<SceneInstance?> LoadScene(this AssetReference assetReference, World world, LoadSceneMode loadMode, bool activateOnLoad = true, int priority = 100)
    {
        var handle = await SharedLoad(assetReference, world, r => r.LoadSceneAsync(world, loadMode, activateOnLoad, priority));
        return (assetReference.OperationHandle(world) ?? handle).Result as SceneInstance;
    }

    /// <summary>Unloads a scene loaded by <see cref="LoadScene"/> from its world; counts are the caller's to release afterwards.</summary>
    public static async Task UnloadScene(this SceneInstance sceneInstance, UnloadSceneOptions unloadOptions, bool autoReleaseHandle)
    {
        var op = sceneInstance.World.Assets.UnloadSceneAsync(sceneInstance, unloadOptions, autoReleaseHandle);
        await WaitDone(sceneInstance.World, op);
    }

    private static async Task<AssetLoadHandle> SharedLoad(AssetReference reference, World world, Func<AssetReference, AssetLoadHandle> start)
    {
        var counting = reference as IAssetReference;
        counting?.StartLoading(world);
        if (reference.OperationHandle(world) is { IsDone: false } pending) await WaitDone(world, pending);
        // No await between this check and the start below, so two loads begun in one frame share one platform load.
        if (reference.OperationHandle(world) is { } held)
        {
            counting?.Loaded(world, false);
            return held;
        }
        var handle = start(reference);
        await WaitDone(world, handle);
        counting?.Loaded(world, true);
        return handle;
    }

    /// <summary>Checks at once, then at five points of every frame of the load's world until the operation is done.</summary>
    private static async Task WaitDone(World world, AssetLoadHandle handle)
    {
        var cycle = 0;
        while (!handle.IsDone)
        {
            await GameTask.Yield(world, s_PollPoints[cycle]);
            cycle = (cycle + 1) % s_PollPoints.Length;
        }
    }

    private static readonly FramePoint[] s_PollPoints =
    [
        FramePoint.LastPreLateUpdate,
        FramePoint.PostLateUpdate,
        FramePoint.LastPostLateUpdate,
        FramePoint.TimeUpdate,
        FramePoint.LastTimeUpdate,
    ];
}

public static class ImageExtensions
{
    /// <summary>
    /// Shows the referenced sprite in the image, loaded in the image's world; a failed load leaves the image as it
    /// was. The load stays counted there.
    /// </summary>
    public static async Task LoadSprite(this Image image, AssetReferenceSpriteAuto assetSprite)
    {
        var sprite = await assetSprite.LoadObject<Sprite>(image.World);
        if (sprite is not null && image.IsValidObject()) image.Sprite = sprite;
    }
}
