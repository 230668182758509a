using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Game.Looks;

/// <summary>Background dressing: at creation each child moves, grows or shrinks and turns a little at random,
/// so copies of one background block never look alike and a layer does not visibly repeat.</summary>
public sealed class DecorScatter : Component
{
    /// <summary>Largest move of a child on each axis.</summary>
    public Vector3 offset = new(3f, 3f, 2f);
    /// <summary>Scale factor range of a child (uniform).</summary>
    public Vector2 scaleRange = new(0.7f, 1.3f);
    /// <summary>Largest turn about the vertical axis, in degrees.</summary>
    public float yaw = 180f;
    /// <summary>Chance that a child is hidden, thinning the layer.</summary>
    public float dropChance = 0.15f;

    protected override void Awake()
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (GameRandom.value < dropChance)
            {
                c.gameObject.SetActive(false);
                continue;
            }
            c.localPosition += new Vector3(GameRandom.Range(-offset.X, offset.X), GameRandom.Range(-offset.Y, offset.Y), GameRandom.Range(-offset.Z, offset.Z));
            c.localScale *= GameRandom.Range(scaleRange.X, scaleRange.Y);
            c.localRotation = MathUtil.FromEuler(0f, GameRandom.Range(-yaw, yaw), 0f) * c.localRotation;
        }
    }
}
