
namespace Brimvale.Framework.Settings;

/// <summary>
/// One world's settings tree: the store it is read from, the loaded root and a tree read ahead for it. Two
/// worlds in one process each load, read and unload their own.
/// </summary>
public sealed class SettingsTree
{
    private ISettingsStore? m_Store;
    private BaseSettingsManager? m_Root;
    private bool m_Loading;
    private BaseSettingsManager.ReadAhead? m_ReadAhead;
    private bool m_Shared;

    /// <summary>
    /// Where the tree is read from: by default the "settings" folder of the content, with the game's list of
    /// content types. Tools and tests set their own.
    /// </summary>
    public ISettingsStore Store
    {
        get => m_Store ?? Interlocked.CompareExchange(ref m_Store, BaseSettingsManager.DefaultStore(), null) ?? m_Store!;
        set => m_Store = value;
    }

    /// <summary>Back to the default store, read again from the content folder on next use.</summary>
    public void ResetStore() => m_Store = null;

    /// <summary>The loaded root, if any.</summary>
    public BaseSettingsManager? Root => m_Root is { IsAlive: true } root ? root : null;

    public bool IsReady() => m_Root is not null && !m_Loading;

    /// <summary>Reads the tree ahead on a worker, from this tree's store (or a default one made there).</summary>
    public void Preload(uint settingsGroup)
    {
        if (m_ReadAhead is not null || Root is not null) return;
        m_ReadAhead = BaseSettingsManager.Preload(settingsGroup, m_Store);
    }

    /// <summary>
    /// Gives this tree a tree read ahead: the next <see cref="Load"/> of the same group from the same store takes
    /// it, with its errors and log lines, as a load of its own.
    /// </summary>
    public void Take(BaseSettingsManager.ReadAhead readAhead)
    {
        Drop(Interlocked.Exchange(ref m_ReadAhead, readAhead));
    }

    public BaseSettingsManager? Load(uint settingsGroup)
    {
        if (Root is { } loaded) return loaded;
        m_Loading = true;
        try
        {
            if (!TakeReadAhead(settingsGroup, out var root)) root = BaseSettingsManager.Build(Store, settingsGroup);
            m_Root = root;
            m_Shared = false;
            return root;
        }
        finally { m_Loading = false; }
    }

    /// <summary>
    /// Waits for the tree read ahead and gives it when it was read for this group from this tree's store (a
    /// default store made on the worker becomes this tree's when it has none); otherwise drops it.
    /// </summary>
    private bool TakeReadAhead(uint settingsGroup, out BaseSettingsManager? root)
    {
        root = null;
        if (Interlocked.Exchange(ref m_ReadAhead, null) is not { } readAhead) return false;
        readAhead.Wait();
        if (readAhead.MadeStore) Interlocked.CompareExchange(ref m_Store, readAhead.Store, null);
        if (readAhead.Group != settingsGroup || !ReferenceEquals(readAhead.Store, Store))
        {
            Drop(readAhead);
            return false;
        }
        root = readAhead.Give();
        return true;
    }

    private static void Drop(BaseSettingsManager.ReadAhead? readAhead)
    {
        if (readAhead is null) return;
        readAhead.Wait();
        readAhead.Drop();
    }

    public void Unload()
    {
        // A tree still being read ahead is dropped with the rest.
        Drop(Interlocked.Exchange(ref m_ReadAhead, null));
        if (m_Shared)
        {
            m_Shared = false;
            m_Root = null;
            m_Store = null;
            return;
        }
        if (Root is { } root)
        {
            root.Release();
            m_Store?.Release(root);
        }
        m_Root = null;
        m_Store?.ReleaseUnused();
    }

    /// <summary>
    /// Shares another tree's store and loaded root, when this one has loaded none: both then read the same objects.
    /// Unloading the sharing tree only stops its sharing; the other keeps its own.
    /// </summary>
    public void Share(SettingsTree other)
    {
        if (ReferenceEquals(this, other) || Root is not null || other.Root is not { } root) return;
        m_Store = other.m_Store ?? m_Store;
        m_Root = root;
        m_Shared = true;
    }

    public TCollection? Get<TCollection>() where TCollection : class =>
        m_Root?.GetLocator() is { } locator ? locator.Get<TCollection>() : null;

    public bool Has<TCollection>() where TCollection : class =>
        m_Root?.GetLocator() is { } locator && locator.Has<TCollection>();

    public void RebuildSubChildren() => (m_Root as ISettingsCollectionEditor)?.RebuildSubChildCollection();
}
