using Updraft.Game.Core;

namespace Updraft.Game.Battle;

// The run itself is built later; these members are what the character and props call into.
public sealed class BattleProcedure : IProcedure
{
    public void Start() { }
    public void End() { }
    public void Update() { }
    public void ScoreX2() { }
    public void GameOver() { }
    public void BackMain() { }
    public Updraft.Game.Player.BattleCamera? BattleCamera => null;
}
