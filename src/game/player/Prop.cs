using Updraft.Platform.Core;

namespace Updraft.Game.Player;

/// <summary>Spacing figures of a placed course element, read by the block layouts.</summary>
public sealed class Prop : Component
{
    public float launchDistance;
    public float accessDistance;
}
