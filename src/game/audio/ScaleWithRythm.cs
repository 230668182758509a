using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Game.Audio;

/// <summary>Breathes its object's scale with the beat value between range.x (silence) and range.y (beat).</summary>
public sealed class ScaleWithRythm : Component
{
    public Vector2 range = new(0.9f, 1.1f);

    protected override void Update()
    {
        float s = range.X + (range.Y - range.X) * Math.Clamp(RythmVisualizer.value, 0f, 1f);
        transform.localScale = new Vector3(s, s, s);
    }
}
