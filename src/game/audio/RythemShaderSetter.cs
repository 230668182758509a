using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Game.Audio;

/// <summary>Feeds shaders a held copy of the beat value as the global "RythemValue": it takes each peak at
/// once and falls at most fallDownSpeed per second of game time, so it freezes while the game is paused.</summary>
public sealed class RythemShaderSetter : Component
{
    public const string GlobalName = "RythemValue";

    public float rythemValue;
    public float fallDownSpeed = 3f;

    protected override void Update()
    {
        rythemValue = Math.Max(RythmVisualizer.value, rythemValue);
        Shader.SetGlobalFloat(GlobalName, rythemValue);
        rythemValue = Math.Max(0f, rythemValue - fallDownSpeed * Time.deltaTime);
    }
}
