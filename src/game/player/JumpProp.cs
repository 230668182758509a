using Updraft.Platform.Core;

namespace Updraft.Game.Player;

// Placeholder with the template fields; the pick-up behaviour replaces this file.
public sealed class JumpProp : Component
{
    public bool actived;
    public int playerLayer;
    public GameObject? jumpParticle;
}
