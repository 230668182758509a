namespace Updraft.Game.Data.Tables;

/// <summary>One row of the skin table.</summary>
public struct SkinData
{
    public int Id;
    public SkinType SkinType;
    public string Key;
    public string SkinName;
    public int PriceValue;
}
