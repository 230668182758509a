using Updraft.Platform.Assets;
using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>A background theme: the layers (depth and block pool each), the starting platform and extra objects.</summary>
public sealed class BackGroundThemeProfile : DataAsset
{
    // A class rather than a struct: the asset reader fills arrays inside classes only.
    [Serializable]
    public sealed class LayerInfo
    {
        public float depth;
        public LevelBlock[] blockPrefabs = Array.Empty<LevelBlock>();
    }

    public LayerInfo[] layers = Array.Empty<LayerInfo>();
    public GameObject? startingPlatformPrefab;
    public GameObject[] extraPrefabs = Array.Empty<GameObject>();

    public int layerCount => layers.Length;
}
