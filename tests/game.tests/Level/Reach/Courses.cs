using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Level;
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Level.Reach;

/// <summary>Builds courses for the reach check from the shipped content.</summary>
public static class Courses
{
    public const string GeneratorPath = "Assets/BundleAssets/GamePlay/LevelGenerator.prefab";
    public static readonly float[] Difficulties = { 0f, 0.5f, 1f };

    public static LevelGenerator GeneratorTemplate(OverlayAssetResolver assets)
        => (LevelGenerator)assets.Resolve(GeneratorPath, typeof(LevelGenerator))!;

    /// <summary>Copies of one block template stacked from <paramref name="from"/> (where the generator starts its
    /// first block) until they pass <paramref name="height"/>, initialized at the given difficulty. Returns the
    /// blocks' root objects.</summary>
    public static List<GameObject> Stack(LevelBlock template, float difficulty, float height, float from = 0f)
    {
        CommonDataManager.Override = difficulty;
        var roots = new List<GameObject>();
        float y = from;
        while (y < height)
        {
            var b = Object.Instantiate(template.gameObject, new Vector3(0f, y, 0f), Quaternion.Identity).GetComponent<LevelBlock>()!;
            b.Initialize();
            roots.Add(b.gameObject);
            y = b.higherBound;
        }
        return roots;
    }

    /// <summary>A live generator course climbed by a view from 0 to <paramref name="height"/>: everything it ever placed.</summary>
    public static CourseMap Generated(LevelGenerator template, float difficulty, float height)
    {
        CommonDataManager.Override = difficulty;
        SetView(0f, 35f);
        var g = Object.Instantiate(template.gameObject).GetComponent<LevelGenerator>()!;
        g.Initialize();
        // Blocks fall away below the view: read each one while it is live.
        var map = new CourseMap();
        var dead = g.deadZoneCollider?.gameObject;
        for (float bottom = 0f; bottom < height; bottom += 20f)
        {
            SetView(bottom, bottom + 35f);
            Engine.Frame(1f / 60f);
            map.Add(new[] { g.gameObject }, dead);
        }
        return map.Finish();
    }

    private static void SetView(float bottom, float top)
        => Updraft.Game.Player.BattleCamera.CameraViewSpace = new Vector4(-10f, bottom, 10f, top);
}
