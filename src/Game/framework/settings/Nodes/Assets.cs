namespace Brimvale.Framework.Core;

// Stand-ins until reference-counted asset loading lands: an asset reference is the content path of the asset.

[Serializable]
public class AssetReferenceAuto
{
    public string m_Path = "";

    public string Path => m_Path;
    public bool IsSet => m_Path.Length > 0;
}

[Serializable]
public class AssetReferenceSpriteAuto : AssetReferenceAuto { }
