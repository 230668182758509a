/*
 * Supplies an event name; EventManager matches names ordinally, so case matters.
 */
namespace Updraft.Game.Core;

public static class GamePlayEventName
{
    public const string AddScore = "AddScore";
}
