namespace Updraft.Game.Player;

/// <summary>Kind of collider the contact probe measures.</summary>
public enum collider2dType
{
    Box = 0,
    Capsule = 1,
    Circle = 2,
}
