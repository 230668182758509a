namespace Updraft.Game.Data.Archive;

/// <summary>Result codes of the archive operations; the panels turn them into tips.</summary>
public enum ArchiveError
{
    NoError = 0,
    NeedMoreDiamond = 1,
    SkinHavePurchased = 2,
    SkinNotFound = 3,
    SkinSelected = 4,
    MissionCompleted = 5,
    MissionNotComplete = 6,
}
