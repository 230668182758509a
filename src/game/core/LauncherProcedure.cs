namespace Updraft.Game.Core;

/// <summary>One-frame start state: hands over to the menu procedure on its first update.</summary>
public sealed class LauncherProcedure : IProcedure
{
    public void Start() { }
    public void End() { }
    public void Update() => ProcedureManager.Inst?.StartProcedure(new MainProcedure());
}
