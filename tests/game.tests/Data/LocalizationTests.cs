/*
 * Checks which text column a language selects, how keys are cleaned and looked up, and when a
 * chosen language outlives a restart. The device language is faked through
 * SystemInfo.LanguageOverride, which has to be set before Init reads it. Restart replaces the
 * manager and reloads the preferences, so what carries over is what was stored. The last test goes
 * through the game's own tables and requires a text for their names in four languages.
 */
using System.Globalization;
using Updraft.Game.Core;
using Updraft.Game.Data.Localization;
using Updraft.Game.Data.Tables;
using Updraft.Game.Tests.Core;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Game.Tests.Data;

public class LocalizationTests : CoreTest
{
    /// <summary>
    /// A property rather than a field, since Restart replaces the instance.
    /// </summary>
    private static LocalizationManger Loc => LocalizationManger.Inst;

    private static void Restart()
    {
        LocalizationManger.ResetInstance();
        PlayerPrefs.Reload();
        Loc.Init();
    }

    /// <summary>
    /// Traditional Chinese and German fall back to the English column, Russian to the Japanese one.
    /// CurrentLanguageType still reports the device language, not that of the column used.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Chinese, "场景")]
    [InlineData(SystemLanguage.ChineseSimplified, "场景")]
    [InlineData(SystemLanguage.ChineseTraditional, "Scenes")]
    [InlineData(SystemLanguage.English, "Scenes")]
    [InlineData(SystemLanguage.German, "Scenes")]
    [InlineData(SystemLanguage.Portuguese, "Cenários")]
    [InlineData(SystemLanguage.Japanese, "ステージ")]
    [InlineData(SystemLanguage.Russian, "ステージ")]
    public void SystemLanguagePicksTheColumn(SystemLanguage language, string scene)
    {
        SystemInfo.LanguageOverride = language;
        Loc.Init();
        Assert.True(Loc.IsInit);
        Assert.Equal(language, Loc.CurrentLanguageType);
        Assert.Equal(scene, Loc.GetText("UI_Scene"));
    }

    [Fact]
    public void GetTextCleansTheKeyAndBreaksLines()
    {
        SystemInfo.LanguageOverride = SystemLanguage.English;
        Loc.Init();
        // Spaces and newlines are dropped from a key, but a tab is kept and makes the lookup fail.
        // A failed lookup returns the cleaned key between asterisks, and an empty or null key
        // gives an empty text.
        Assert.Equal("Scenes", Loc.GetText("UI_ Scene"));
        Assert.Equal("Scenes", Loc.GetText("UI_Scene\n"));
        Assert.Equal("*UI_Scene\t*", Loc.GetText("UI_Scene\t"));
        Assert.Equal("Watch an ad\nReward ×3", Loc.GetText("UI_TripleReward"));
        Assert.Equal("*No_SuchKey*", Loc.GetText("No_Such Key"));
        Assert.Equal("", Loc.GetText(""));
        Assert.Equal("", Loc.GetText(null));
    }

    [Fact]
    public void FollowsTheDeviceUntilALanguageIsSetExplicitly()
    {
        SystemInfo.LanguageOverride = SystemLanguage.English;
        Loc.Init();
        // The first start must not have pinned English, so the changed device language wins at the
        // next one.
        SystemInfo.LanguageOverride = SystemLanguage.Japanese;
        Restart();
        Assert.Equal("ステージ", Loc.GetText("UI_Scene"));

        int updates = 0;
        EventManager.AddEvent(EventName.OnUpdateLanguage, () => updates++);
        Loc.SetLanguage(SystemLanguage.Portuguese);
        Assert.Equal(1, updates);
        Assert.Equal("Cenários", Loc.GetText("UI_Scene"));

        SystemInfo.LanguageOverride = SystemLanguage.Chinese;
        Restart();
        // SetLanguage stored the choice along with a flag, and from then on the device language is
        // ignored.
        Assert.Equal(SystemLanguage.Portuguese, Loc.CurrentLanguageType);
        Assert.Equal(1, PlayerPrefs.GetInt("IsSetLanguage"));
    }

    /// <summary>
    /// Loading stops at the first bad line but keeps the rows before it: A is found, C is not. The
    /// duplicate does not overwrite A, which stays "a2".
    /// </summary>
    [Theory]
    [InlineData("Key,zh,en,pt,ja\nA,a1,a2,a3,a4\nA,b1,b2,b3,b4\nC,c1,c2,c3,c4\n", "A")]   // duplicate key
    [InlineData("Key,zh,en,pt,ja\nA,a1,a2,a3,a4\nB,b1\nC,c1,c2,c3,c4\n", "B")]           // no English column
    public void BadLineStopsTheLoadAndIsLogged(string table, string badKey)
    {
        SystemInfo.LanguageOverride = SystemLanguage.English;
        // Belongs to this instance, so it must be set before Init and would be lost by a Restart.
        Loc.TableTextOverride = table;
        using var log = new LogCapture();
        Loc.Init();

        Assert.False(Loc.IsInit);
        Assert.Equal("a2", Loc.GetText("A"));
        Assert.Equal("*C*", Loc.GetText("C"));
        Assert.Equal(badKey, log.Errors.First());
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void EveryKeyOfTheTablesHasATextInAllFourLanguages()
    {
        TableDataManager.Inst.Init();
        var keys = new List<string> { "UI_Scene", "UI_Role", "UI_NeedDiamond", "UI_Received", "UI_Unfinished",
            "Tips_GoalAchieved", "Mission_ResetTime" };
        keys.AddRange(TableDataManager.Inst.SkinDatas.Values.Select(s => s.SkinName));
        keys.AddRange(TableDataManager.Inst.MissionDatas.Values.Select(m => m.Name));

        foreach (var language in new[] { SystemLanguage.Chinese, SystemLanguage.English, SystemLanguage.Portuguese, SystemLanguage.Japanese })
        {
            // No Init comes first: SetLanguage loads the table itself, as the next check shows.
            Loc.SetLanguage(language);
            Assert.True(Loc.IsInit);
            foreach (var key in keys)
            {
                var text = Loc.GetText(key);
                // A missing key comes back starting with an asterisk, and an empty cell as an
                // empty text; both count as untranslated.
                Assert.False(text.StartsWith('*') || text.Length == 0, $"{key} has no {language} text");
            }
            var reset = Loc.GetText("Mission_ResetTime");
            // string.Format ignores an argument that has no placeholder, so a translation without
            // {0} would silently lose the number.
            Assert.Contains("{0}", reset);
            Assert.Contains("17", string.Format(CultureInfo.InvariantCulture, reset, 17));
        }
    }
}
