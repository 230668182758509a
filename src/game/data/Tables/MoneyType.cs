namespace Updraft.Game.Data.Tables;

/// <summary>Currency of prices; every price in the tables is in diamonds.</summary>
public enum MoneyType
{
    Diamond = 0,
}
