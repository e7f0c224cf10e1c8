using System.Runtime.CompilerServices;

namespace Brimvale.Engine;

/// <summary>
/// Puts sprites, textures, fonts, shaders and audio clips into the asset-loader registry, so
/// <c>world.Assets.Load&lt;Sprite&gt;("sprites/candy_red")</c> and asset references reach them. Each loader defers
/// to the type's own static loader, which keeps one cache per content path.
/// </summary>
internal static class MediaAssetLoaders
{
#pragma warning disable CA2255 // The engine assembly registers its own media loaders once, before any content loads.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterAll()
    {
        AssetLoaders.Register(new Loader<Sprite>([".png"], Sprite.Load));
        AssetLoaders.Register(new Loader<Texture>([".png"], Texture.Load));
        AssetLoaders.Register(new Loader<Font>([".ttf"], Font.Load));
        // Faces for components that hold one directly; devices redraw them at the size asked.
        AssetLoaders.Register(new Loader<IFont>([".ttf"], path => Font.Load(path)?.ForSize(32)));
        AssetLoaders.Register(new Loader<Shader>([".fs", ".vs"], Shader.Load));
        AssetLoaders.Register(new Loader<AudioClip>([".wav", ".ogg"], AudioClip.Load));
    }

    /// <summary>The content path of a file: relative to the content folder, "/" separated, without extension.</summary>
    internal static string ContentPathOf(string file)
    {
        var rel = Path.GetRelativePath(Application.ContentPath, file).Replace('\\', '/');
        var dot = rel.LastIndexOf('.');
        return dot > rel.LastIndexOf('/') ? rel[..dot] : rel;
    }

    private sealed class Loader<T>(IReadOnlyList<string> extensions, Func<string, T?> load) : IAssetLoader where T : class
    {
        public Type AssetType => typeof(T);
        public IReadOnlyList<string> Extensions => extensions;

        public object Load(string file, World world) =>
            load(ContentPathOf(file)) ?? throw new ContentException(ContentDocument.Label(file), null, null, $"cannot be read as a {typeof(T).Name}");
    }
}
