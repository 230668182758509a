/*
 * Lets ProcedureManager switch states: the old one's End precedes the new one's Start.
 */
namespace Updraft.Game.Core;

public interface IProcedure
{
    void Start();
    void End();
    void Update();
}
