/*
 * Builds block, prop and generator objects in code, so layout tests can choose exact values
 * without loading assets. Prop, Plain, Block and Fixed make templates, Spawn turns a block
 * template into a live copy, and Generator assembles a live hierarchy around a LevelGenerator.
 * Neither live object is initialized here, so the caller has to do that before relying on its
 * layout.
 */
using System.Numerics;
using Updraft.Game.Level;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Level;

/// <summary>Small templates built in code for the layout and generator tests.</summary>
public static class Templates
{
    public static Prop Prop(string name, float launch, float access)
    {
        var t = GameObject.CreateTemplate(name);
        var p = new Prop { launchDistance = launch, accessDistance = access };
        t.AddComponent(p);
        return p;
    }

    public static GameObject Plain(string name) => GameObject.CreateTemplate(name);

    /// <summary>
    /// The setup callback runs before the component is attached, so the block already carries its
    /// values when it joins the template.
    /// </summary>
    public static T Block<T>(string name, Action<T>? setup = null) where T : LevelBlock, new()
    {
        var t = GameObject.CreateTemplate(name);
        var b = new T();
        setup?.Invoke(b);
        t.AddComponent(b);
        return b;
    }

    /// <summary>
    /// Only the height is set; the other fields keep the defaults of LevelBlock.
    /// </summary>
    public static LevelBlock Fixed(string name, float height) => Block<LevelBlock>(name, b => b.height = height);

    /// <summary>A live copy of a block template at the given origin, not yet initialized.</summary>
    public static T Spawn<T>(T template, float y = 0f) where T : LevelBlock
    {
        // Instantiating the owning object copies the whole template, so the block has to be looked
        // up again on the copy.
        var go = Object.Instantiate(template.gameObject, new Vector3(0f, y, 0f), Quaternion.Identity);
        return go.GetComponent<T>()!;
    }

    /// <summary>A live generator with its three colliders and the middle marker, not yet initialized.</summary>
    public static LevelGenerator Generator(LevelBlock[] pool, LevelBlock[]? bonus = null, GameObject? doubleProp = null, Action<LevelGenerator>? setup = null)
    {
        var root = new GameObject("LevelGenerator");
        var dead = Child(root, "DeadZone").AddComponent<Updraft.Platform.Physics.BoxCollider2D>();
        var left = Child(root, "LeftBound").AddComponent<Updraft.Platform.Physics.BoxCollider2D>();
        var right = Child(root, "RightBound").AddComponent<Updraft.Platform.Physics.BoxCollider2D>();
        var mid = Child(root, "MiddleCenter").transform;
        var g = new LevelGenerator
        {
            levelBlockPrefabs = pool,
            bonusLevelBlockPrefabs = bonus ?? Array.Empty<LevelBlock>(),
            doublePropPrefab = doubleProp,
            deadZoneCollider = dead,
            leftBoundCollider = left,
            rightBoundCollider = right,
            middleCenterTransform = mid,
        };
        // Setup runs after the defaults above, so it can replace any of them, and before
        // AddComponent, so the generator is attached fully wired.
        setup?.Invoke(g);
        root.AddComponent(g);
        return g;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var c = new GameObject(name);
        c.transform.SetParent(parent.transform, false);
        return c;
    }

    /// <summary>Placed children of a block (or any object), lowest first.</summary>
    public static List<Transform> ChildrenByY(Component owner)
        => owner.transform.Children.OrderBy(c => c.position.Y).ToList();
}
