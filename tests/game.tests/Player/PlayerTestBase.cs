using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Data.Assets;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Updraft.Tests.Shared;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Player;

/// <summary>A clean engine per test, with helpers to build a small course and the character from its template.</summary>
public abstract class PlayerTestBase : IDisposable
{
    public const string PlayerPath = "Assets/BundleAssets/GamePlay/Player.prefab";
    public const float Step = 0.02f;

    protected PlayerTestBase()
    {
        TestWorld.Begin();
        GameRandom.InitState(1234);
        CommonDataManager.Override = 0f;
        InputManager.Inst._mouseDownWordPos = 0f;
        InputManager.Inst._currentMouseUiPosX = 0f;
    }

    public virtual void Dispose()
    {
        TestWorld.End();
        CommonDataManager.Override = null;
    }

    /// <summary>One frame of exactly one physics step.</summary>
    protected static void Steps(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Step);
    }

    protected static GameObject Block(string name, int layer, Vector2 center, Vector2 size, float angleDegrees = 0f)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(center, 0f);
        go.transform.eulerAngles = new Vector3(0f, 0f, angleDegrees);
        go.AddComponent<BoxCollider2D>().size = size;
        return go;
    }

    protected static GameObject Floor(float top = 0f) => Block("Floor", Layers.Ground, new Vector2(0f, top - 0.5f), new Vector2(40f, 1f));

    /// <summary>The character from its template at <paramref name="position"/>, started (one frame without a step).</summary>
    protected static CharacterController Character(Vector3 position)
    {
        EnsureLooks();
        var template = ResourcesManager.GetAsset<GameObject>(PlayerPath);
        Assert.NotNull(template);
        var go = Object.Instantiate(template!, position, Quaternion.Identity);
        Engine.Frame(0f);
        var c = go.GetComponent<CharacterController>();
        Assert.NotNull(c);
        return c!;
    }

    /// <summary>The character's model and effects come from its look, as in the game: a scene looks manager with the shipped look table.</summary>
    protected static Game.Looks.LooksManager EnsureLooks()
    {
        var existing = Game.Looks.LooksManager.Find();
        if (existing != null) return existing;
        var go = new GameObject("Looks");
        go.SetActive(false);
        var m = go.AddComponent<Game.Looks.LooksManager>();
        m.looksKeyProfile = ResourcesManager.GetAsset<Game.Looks.LooksKeyProfile>("Assets/BundleAssets/Looks/LooksKeyProfile.asset");
        Assert.NotNull(m.looksKeyProfile);
        go.SetActive(true);
        return m;
    }

    protected static Rigidbody2D Body(CharacterController c) => c.GetComponent<Rigidbody2D>()!;

    /// <summary>Reads the velocity the character's own step left, before the solver applies gravity.</summary>
    protected sealed class VelocityProbe : Component
    {
        public Vector2 velocity;
        protected override void FixedUpdate() => velocity = GetComponent<Rigidbody2D>()!.velocity;
    }

    protected static VelocityProbe Probe(CharacterController c)
    {
        var p = c.gameObject.AddComponent<VelocityProbe>();
        Engine.Frame(0f);
        return p;
    }

    /// <summary>Half the character's collider height at rest (its collider is a box).</summary>
    protected static float HalfHeight(CharacterController c) => c.GetComponent<BoxCollider2D>()!.size.Y * 0.5f * c.transform.localScale.Y;
}
