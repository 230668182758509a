using System.Numerics;
using Updraft.Game.Level;
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Level;

/// <summary>Background blocks come and go through the object pool: a revived block must be the block a new
/// copy would have been, scattered pieces, hidden pieces and growing rocks included.</summary>
public sealed class BackgroundPoolTests : LevelTest
{
    private const string LayerPath = "Assets/BundleAssets/GamePlay/Background/Layers/Dawn_L0_0.prefab";

    private readonly OverlayAssetResolver _assets = OverlayAssetResolver.ForCourse();

    private GameObject Layer() => ((LevelBlock)_assets.Resolve(LayerPath, typeof(LevelBlock))!).gameObject;

    // Where every piece stands, how big it is and whether it shows, after the block's first frame.
    private static List<(string, Vector3, Vector3, Quaternion, bool)> Layout(GameObject block)
        => block.GetComponentsInChildren<Transform>(true)
            .Select(t => (t.gameObject.name, t.localPosition, t.localScale, t.localRotation, t.gameObject.activeSelf)).ToList();

    [Fact]
    public void A_revived_background_block_is_laid_out_as_a_new_copy_drawn_from_the_same_random_state()
    {
        var template = Layer();
        GameRandom.InitState(77);
        var fresh = Object.Instantiate(template, new Vector3(0f, 40f, 12f), Quaternion.Identity);
        Frames(1);
        var expected = Layout(fresh);
        Object.Destroy(fresh);

        GameRandom.InitState(5);
        var worn = ObjectPool.Spawn(template, new Vector3(0f, 0f, 12f), Quaternion.Identity);
        Frames(30); // the rocks grow, the movers move
        Assert.NotEqual(expected, Layout(worn));
        Object.Destroy(worn);
        Frames(1);
        Assert.Equal(1, ObjectPool.ParkedCount(template));

        GameRandom.InitState(77);
        var revived = ObjectPool.Spawn(template, new Vector3(0f, 40f, 12f), Quaternion.Identity);
        Assert.Same(worn, revived);
        Frames(1);
        Assert.Equal(expected, Layout(revived));
        Assert.Equal(template.GetComponent<LevelBlock>()!.height, revived.GetComponent<LevelBlock>()!.height);
    }
}
