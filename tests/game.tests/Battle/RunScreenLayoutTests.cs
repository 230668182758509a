using Updraft.Game.Battle;
using Updraft.Game.Data.Localization;
using Updraft.Game.Data.Statistics;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;

namespace Updraft.Game.Tests.Battle;

/// <summary>The screens of a run in every language, measured with the shipped font: the menu, the records,
/// the in-run display with its guide, the revive offer and the finished game-over panel.</summary>
public class RunScreenLayoutTests : RunTest
{
    private readonly LayoutProbe _probe = new();
    private readonly List<string> _problems = new();

    private void Look(string what)
    {
        _probe.Capture();
        Assert.NotEmpty(_probe.Texts);
        _problems.AddRange(_probe.Clashes(new Rect(0, 0, Screen.width, Screen.height)).Concat(_probe.FaintTexts()).Select(c => $"{what}: {c}"));
    }

    [Theory]
    [MemberData(nameof(LayoutProbe.Languages), MemberType = typeof(LayoutProbe))]
    public void Every_screen_of_a_run_fits_in_every_language(SystemLanguage language)
    {
        UiRendering.Drawer = _probe;
        LocalizationManger.Inst.SetLanguage(language);
        MakeReady(AdKind.Rewarded);
        Seconds(4f);                         // the opening's mission tip has gone; the menu's buttons follow the advertisement
        Look("main menu");

        UiInput.Tap("MainPanel", "Left/RecordsBtn");
        Seconds(0.6f);
        Look("records");
        UIManager.Close(RecordsPanel.PanelName);
        Seconds(0.6f);

        // A full table of long runs: the widest numbers the rows must hold.
        for (int i = 0; i < RecordsPanel.RowCount + 2; i++)
            Stats.GameOverDatas.Add(new GameOverData { Score = 1234560 + i, Height = 98765.4f, Time = new DateTime(2026, 12, 24, 23, 59, 0, DateTimeKind.Local) });
        UiInput.Tap("MainPanel", "Left/RecordsBtn");
        Seconds(0.6f);
        Look("records, full");
        UIManager.Close(RecordsPanel.PanelName);
        Seconds(0.6f);

        StartRun();
        Seconds(2.5f);                       // the steering guide has faded in
        Look("in run");

        Die();
        Seconds(ResurrectionPanel.CloseDelay + ResurrectionPanel.CloseFade + 0.1f);
        Look("revive offer");
        AnswerRevive(false);

        Seconds(4f);                         // the count-up has ended and every part has scaled in
        Look("game over");

        Assert.True(_problems.Count == 0, string.Join("\n", _problems));
    }
}
