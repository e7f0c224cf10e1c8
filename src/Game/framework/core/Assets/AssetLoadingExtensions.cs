using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Framework.Core;

/// <summary>
/// Loads by asset reference that share a load already under way: every holder gets the same asset, and a
/// counting reference (<see cref="IAssetReference"/>) counts it. Each completed load is matched by exactly
/// one <see cref="AssetReference.ReleaseAsset"/> of the same holder. A plain reference loads and shares
/// without counting.
/// </summary>
public static class AssetLoadingExtensions
{
    /// <summary>Loads the referenced template and gives its <typeparamref name="TAssetObject"/> component (null when it has none).</summary>
    public static async Task<TAssetObject?> LoadTemplateWithComponent<TAssetObject>(this AssetReference assetReference) where TAssetObject : class
    {
        var handle = await SharedLoad(assetReference, r => r.LoadAssetAsync(typeof(GameObject)));
        var asset = assetReference.Asset ?? handle.Result;
        if (asset is null)
            throw new InvalidOperationException($"Template '{assetReference.AssetPath}' could not be loaded{(handle.Error is { } e ? ": " + e.Message : "")}");
        if (asset is not GameObject template)
            throw new InvalidCastException($"Asset '{assetReference.AssetPath}' is a {asset.GetType().Name}, not a template");
        return template.GetComponent<TAssetObject>();
    }

    /// <summary>Loads the referenced asset; null when it is not a <typeparamref name="TAssetObject"/> (the load stays counted).</summary>
    public static async Task<TAssetObject?> LoadObject<TAssetObject>(this AssetReference assetReference, bool skipFrame = false) where TAssetObject : class
    {
        _ = skipFrame; // kept for callers; the shared load never needs an extra frame
        await SharedLoad(assetReference, r => r.LoadAssetAsync(typeof(TAssetObject)));
        return assetReference.Asset as TAssetObject;
    }

    /// <summary>Loads the referenced scene; a second load while one runs waits for it and gives the same scene instance.</summary>
    public static async Task<SceneInstance?> LoadScene(this AssetReference assetReference, LoadSceneMode loadMode, bool activateOnLoad = true, int priority = 100)
    {
        var handle = await SharedLoad(assetReference, r => r.LoadSceneAsync(loadMode, activateOnLoad, priority));
        return (assetReference.OperationHandle ?? handle).Result as SceneInstance;
    }

    /// <summary>Unloads a scene loaded by <see cref="LoadScene"/>; counts are the caller's to release afterwards.</summary>
    public static async Task UnloadScene(this SceneInstance sceneInstance, UnloadSceneOptions unloadOptions, bool autoReleaseHandle)
    {
        var op = Assets.UnloadSceneAsync(sceneInstance, unloadOptions, autoReleaseHandle);
        await WaitDone(op);
    }

    private static async Task<AssetLoadHandle> SharedLoad(AssetReference reference, Func<AssetReference, AssetLoadHandle> start)
    {
        var counting = reference as IAssetReference;
        counting?.StartLoading();
        if (reference.OperationHandle is { IsDone: false } pending) await WaitDone(pending);
        // No await between this check and the start below, so two loads begun in one frame share one platform load.
        if (reference.OperationHandle is { } held)
        {
            counting?.Loaded(false);
            return held;
        }
        var handle = start(reference);
        await WaitDone(handle);
        counting?.Loaded(true);
        return handle;
    }

    /// <summary>Checks at once, then at five points of every frame until the operation is done.</summary>
    private static async Task WaitDone(AssetLoadHandle handle)
    {
        // A load runs in the frames of the current world (the assets schedule it there) and its handle does not
        // say which: the wait polls that world's frames too.
        var world = World.Current;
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
    /// <summary>Shows the referenced sprite in the image; a failed load leaves the image as it was. The load stays counted.</summary>
    public static async Task LoadSprite(this Image image, AssetReferenceSpriteAuto assetSprite)
    {
        var sprite = await assetSprite.LoadObject<Sprite>();
        if (sprite is not null && image.IsValidObject()) image.Sprite = sprite;
    }
}
