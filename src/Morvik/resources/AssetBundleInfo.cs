using Engine;

namespace morvik;

/// <summary>A loaded bundle with its reference count.</summary>
public sealed class AssetBundleInfo
{
    public Bundle? mAssetBundle;
    public int mReferencedCount;

    public AssetBundleInfo(Bundle? assetBundle)
    {
        mAssetBundle = assetBundle;
        mReferencedCount = 0;
    }
}
