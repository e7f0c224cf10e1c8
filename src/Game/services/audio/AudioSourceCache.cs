using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Services.Audio;

/// <summary>The pool of audio sources, all under key 0, made from the settings' source template.</summary>
public class AudioSourceCache : ObjectCache<int, AudioSource>
{
    public const int KEY = 0;
    private const int k_InitialCount = 3;

    private AssetReferenceAuto? m_TemplateReference;
    private World? m_World;
    private GameObject? m_CodeTemplate;

    protected override void OnNewInstance(int name, AudioSource newInstance) { }

    /// <summary>
    /// Makes the holder and three sources, from the template loaded in <paramref name="world"/>; without a template in
    /// the settings the sources are plain objects.
    /// </summary>
    public async Task InitializeCache(World world, AssetReferenceAuto? template)
    {
        Initialize("AudioSourceCache", true, true, true, null);
        AudioSource? source;
        if (template is { IsSet: true })
        {
            source = await template.LoadTemplateWithComponent<AudioSource>(world);
            m_TemplateReference = template;
            m_World = world;
            if (source is null)
                throw new InvalidOperationException($"Audio source template '{template.Path}' has no AudioSource");
        }
        else
        {
            m_CodeTemplate = new GameObject("AudioSource");
            m_CodeTemplate.SetActive(false);
            m_CodeTemplate.Transform.SetParent(CacheParent?.Transform, false);
            source = m_CodeTemplate.AddComponent<AudioSource>();
        }
        Allocate(KEY, source, k_InitialCount);
    }

    public override void DeInitialize()
    {
        base.DeInitialize();
        m_CodeTemplate.DestroySaveGO();
        m_CodeTemplate = null;
        if (m_World is not null) m_TemplateReference?.ReleaseAsset(m_World);
        m_TemplateReference = null;
        m_World = null;
    }
}
