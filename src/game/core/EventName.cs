/*
 * Holds keys for EventManager, which compares names ordinally, so raiser and subscriber must use
 * exactly the same text to meet.
 */
namespace Updraft.Game.Core;

public static class EventName
{
    public const string OnEventManagerInit = "OnEventManagerInit";
    public const string OnUpdateLanguage = "OnUpdateLanguage";
    public const string OnBuyGoods = "OnBuyGoods";
    public const string OnSelectSkin = "OnSelectSkin";
    public const string OnDiamondChange = "OnDiamondChange";
    public const string OnMapSkinChange = "OnMapSkinChange";
}
