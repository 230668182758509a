namespace Updraft.Game;

/// <summary>Anchor for the game assembly (type lookup for templates).</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
