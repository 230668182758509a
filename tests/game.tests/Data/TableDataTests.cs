/*
 * Tests how TableDataManager turns CSV text into the skin and mission tables, keyed by id. Most
 * tests pass text straight to a load method and inspect the resulting dictionary and the captured
 * log; the last calls Init and checks the shipped tables against what the game needs. The manager
 * is reached through its shared instance, and each load replaces the table before it.
 */
using Updraft.Game.Data.Statistics;
using Updraft.Game.Data.Tables;
using Updraft.Game.Tests.Core;
using Updraft.Platform.Core;

namespace Updraft.Game.Tests.Data;

public class TableDataTests : CoreTest
{
    private static TableDataManager Tables => TableDataManager.Inst;

    [Theory]
    [InlineData("\n")]
    [InlineData("\r")]
    [InlineData("\r\n")]
    public void RowsParseWithAnyLineEndInFileOrder(string eol)
    {
        // Ids are out of order to show that keys keep file order. The single-cell and empty rows
        // are dropped, and cells beyond the last column are ignored. A line break inside quotes
        // belongs to the value and is kept exactly as written, whichever kind it is.
        var text = string.Join(eol,
            "Id,SkinType,Key,SkinName,PriceValue",
            "5,Role,\"Red, hot\",Skin_5,100",
            "2,1,Plain,\"Say \"\"hi\"\"\",0",
            "lonely",
            "",
            "9,Scene,\"Two" + eol + "lines\",Skin_9,900,extra,cells") + eol;
        Tables.LoadSkinsFromText(text);

        Assert.Equal(new[] { 5, 2, 9 }, Tables.SkinDatas.Keys);
        Assert.Equal(SkinType.Role, Tables.SkinDatas[5].SkinType);
        Assert.Equal("Red, hot", Tables.SkinDatas[5].Key);
        // The cell holds the number 1, which is read as the enum value Scene.
        Assert.Equal(SkinType.Scene, Tables.SkinDatas[2].SkinType);
        Assert.Equal("Say \"hi\"", Tables.SkinDatas[2].SkinName);
        Assert.Equal("Two" + eol + "lines", Tables.SkinDatas[9].Key);
        Assert.Equal(900, Tables.SkinDatas[9].PriceValue);
    }

    [Fact]
    public void MissionCellsTakeNamesOrNumbersAndAnEmptySecondGoal()
    {
        // Row 2 is row 1 with numbers in place of names: 1 for TodayMaxScore and 0 for Diamond. An
        // empty Value2 becomes 0.
        Tables.LoadMissionsFromText(
            "Id,Name,MissionType,Value1,Value2,RewardType,RewardValue\n" +
            "1,A,TodayMaxScore,500,,Diamond,30\n" +
            "2,B,1,500,,0,30\n" +
            "3,C,3,100,3,Diamond,40\n");
        Assert.Equal(MissionType.TodayMaxScore, Tables.MissionDatas[1].MissionType);
        Assert.Equal(MissionType.TodayMaxScore, Tables.MissionDatas[2].MissionType);
        Assert.Equal(0, Tables.MissionDatas[1].Value2);
        Assert.Equal(3, Tables.MissionDatas[3].Value2);
        Assert.Equal(MissionRewardType.Diamond, Tables.MissionDatas[2].RewardType);
    }

    [Theory]
    [InlineData("7,role,K,N,1")]       // names match case exactly
    [InlineData("7,5,K,N,1")]          // a number that names no member
    [InlineData("7,Role,K,N,cheap")]   // not an integer
    [InlineData("7,Role,K,N")]         // a column short
    [InlineData("0,Role,K,N,1")]       // id already taken
    [InlineData("7,Role,K,N,-1")]      // a negative price would pay for the purchase
    [InlineData("7,Role,K,N,-2147483648")]
    public void BadRowsAreLoggedWithTheirLineAndSkippedWithoutLosingTheOthers(string row)
    {
        using var log = new LogCapture();
        // A blank line and a quoted line break come first, so the file line differs from the row count.
        Tables.LoadSkinsFromText("Id,SkinType,Key,SkinName,PriceValue\n\n0,Scene,Default,\"S\n0\",0\n" + row + "\n1,Role,Default,R1,0\n");
        // When the bad row repeats id 0, the first row keeps the id, which the Key check below
        // confirms.
        Assert.Equal(new[] { 0, 1 }, Tables.SkinDatas.Keys);
        Assert.Equal("Default", Tables.SkinDatas[0].Key);
        Assert.Contains(" line 5 ", Assert.Single(log.Errors));
    }

    [Fact]
    public void StrayQuoteIsLoggedWithItsLineAndTheRowsAroundItStillLoad()
    {
        using var log = new LogCapture();
        // The blank line counts here as well: header 1, first row 2, blank 3, and the row with the
        // stray quote 4.
        Tables.LoadSkinsFromText("Id,SkinType,Key,SkinName,PriceValue\n0,Scene,Default,S0,0\n\n3,Role,Bad\"Key,N,5\n1,Role,Default,R1,0\n");
        Assert.Contains(0, Tables.SkinDatas.Keys);
        Assert.Contains(1, Tables.SkinDatas.Keys);
        Assert.Contains(log.Errors, e => e.Contains(" line 4:", StringComparison.Ordinal) && e.Contains("malformed", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadingAgainReplacesTheWholeTable()
    {
        Tables.LoadSkinsFromText("Id,SkinType,Key,SkinName,PriceValue\n5,Role,A,N,10\n6,Role,B,N,20\n");
        // Ids 5 and 6 are absent from the second text and must vanish, since a load does not
        // merge.
        Tables.LoadSkinsFromText("Id,SkinType,Key,SkinName,PriceValue\n7,Scene,C,N,0\n");
        Assert.Equal(new[] { 7 }, Tables.SkinDatas.Keys);
        Assert.Equal(0, Tables.SkinDatas[7].PriceValue);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Id,SkinType,Key,SkinName,PriceValue")]
    [InlineData("Id,SkinType,Key,SkinName,PriceValue\n\n\n")]
    public void HeaderOnlyOrEmptyTableLoadsEmptyAndQuietly(string text)
    {
        using var log = new LogCapture();
        Tables.LoadSkinsFromText(text);
        Assert.Empty(Tables.SkinDatas);
        // Lines is checked and not only Errors, so an empty table must not cause any captured
        // message at all.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ShippedTablesLoadAndFitTheGame()
    {
        using var log = new LogCapture();
        Tables.Init();
        Assert.Empty(log.Errors);

        var skins = Tables.SkinDatas;
        Assert.Equal(SkinType.Scene, skins[0].SkinType);
        Assert.Equal(SkinType.Role, skins[1].SkinType);
        Assert.True(skins.Values.Count(s => s.SkinType == SkinType.Scene) >= 4);
        Assert.True(skins.Values.Count(s => s.SkinType == SkinType.Role) >= 6);
        // A key may appear once per skin type, so a Scene and a Role skin can share one, but two
        // skins of the same type cannot.
        Assert.Equal(skins.Count, skins.Values.Select(s => s.Key + s.SkinType).Distinct().Count());
        // Ids 0 and 1 are exempt from the price rule.
        Assert.All(skins.Values.Where(s => s.Id > 1), s => Assert.True(s.PriceValue > 100, $"skin {s.Id} costs {s.PriceValue}"));

        var missions = Tables.MissionDatas;
        Assert.True(missions.Count >= 8);
        // Each mission type must be used by at least one row, so a new enum member fails here
        // until the table has a mission for it.
        Assert.Equal(Enum.GetValues<MissionType>().Order(), missions.Values.Select(m => m.MissionType).Distinct().Order());
        Assert.All(missions.Values, m => Assert.True(m.RewardValue > 0));
        // Value2 is the number of runs needed, so an empty cell, read as 0, would leave no real
        // goal.
        Assert.All(missions.Values.Where(m => m.MissionType == MissionType.TodayScoreGameTimes), m => Assert.True(m.Value2 > 0));
        // The start mission must be reachable: the start counter never rises above 1.
        Assert.All(missions.Values.Where(m => m.MissionType == MissionType.AppStartTimes), m => Assert.Equal(1, m.Value1));
    }
}
