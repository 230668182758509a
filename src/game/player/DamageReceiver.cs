using Updraft.Platform.Core;

namespace Updraft.Game.Player;

/// <summary>Entry point for damage on the character; whoever subscribes decides what damage means.</summary>
public sealed class DamageReceiver : Component
{
    public delegate void EventHandler(DamageReceiver receiver);

    public event EventHandler? onReceiveDamage;

    public void ReceiveDamage() => onReceiveDamage?.Invoke(this);
}
