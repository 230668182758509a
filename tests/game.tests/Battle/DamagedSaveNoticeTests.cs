/*
 * Starts the game on save files prepared by each test class and checks which save is played and
 * what the first menu says about it. A class writes its files in BeforeBootstrap, before the game
 * reads them, and the test then begins with the menu already up. The diamond count tells the saves
 * apart, since each source has its own number. The shared base class writes readable archives,
 * reads the message and closes it.
 */
using Updraft.Game.Data.Archive;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.Battle;

/// <summary>A start on a damaged save file: the first menu says what became of it, and the player can close
/// the message and play on.</summary>
public abstract class DamagedSaveNoticeTest : RunTest
{
    protected static string Shown(string path) => UiInput.Widget(NoticePanel.PanelName, path).GetComponent<Text>()!.text;

    /// <summary>
    /// Builds a new archive and writes it with the game's own save code, so the file reads as a
    /// good one; only the diamonds differ from a fresh save.
    /// </summary>
    protected static void WriteArchive(string file, int diamonds)
    {
        var data = ArchiveData.NewArchiveData();
        data.GlobaData!.Diamond = diamonds;
        File.WriteAllBytes(file, ArchiveSaveKit<ArchiveData>.ObjectToBytes(data));
    }

    protected static int Diamonds => ArchiveManager.Inst.ArchiveData!.GlobaData!.Diamond;

    /// <summary>Closes the message with its button; then the menu's start button begins a run.</summary>
    protected static void CloseAndPlay()
    {
        // The button takes a tap only after the fade-in, and the panel is gone only after its
        // fade-out, hence a wait on both sides of the tap.
        Seconds(PanelBase.FadeTime + 0.05f);
        UiInput.Tap(NoticePanel.PanelName, "Card/OkButton");
        Seconds(PanelBase.FadeTime + 0.05f);
        Assert.Null(UIManager.GetPanel(NoticePanel.PanelName));
        StartRun();
    }
}

public class DamagedSaveWithBackupTests : DamagedSaveNoticeTest
{
    /// <summary>
    /// The main file is JSON cut off in the middle, with 12 diamonds, and the copy holds 345. A
    /// count of 345 can therefore only come from the copy.
    /// </summary>
    protected override void BeforeBootstrap()
    {
        File.WriteAllText(ArchiveFile, "{\"GlobaData\": {\"Diamond\": 12");
        WriteArchive(ArchiveFile + ".bak", 345);
    }

    [Fact]
    public void The_restored_copy_is_played_and_the_player_is_told_once()
    {
        Assert.Equal(345, Diamonds);
        Assert.NotNull(UIManager.GetPanel(NoticePanel.PanelName));
        Assert.Equal("Save file damaged", Shown("Card/Title"));
        Assert.Equal("The save file could not be read. The last good copy was restored; the damaged file is kept in the data folder.", Shown("Card/Body"));
        Assert.Single(Directory.GetFiles(DataDir, "Archive.corrupt-*"));
        CloseAndPlay();

        // The next menu of the session does not repeat it.
        Die();
        BackToMenu();
        Seconds(0.5f);
        Assert.Null(UIManager.GetPanel(NoticePanel.PanelName));
    }
}

public class DamagedSaveWithoutBackupTests : DamagedSaveNoticeTest
{
    /// <summary>
    /// There is no .bak file beside it, so nothing can be restored.
    /// </summary>
    protected override void BeforeBootstrap() => File.WriteAllText(ArchiveFile, "not an archive");

    [Fact]
    public void A_new_save_is_started_the_damaged_file_kept_and_the_player_told()
    {
        // 100 is what a new save starts with.
        Assert.Equal(100, Diamonds);
        Assert.Equal("The save file could not be read and no good copy was left. A new save was started; the damaged file is kept in the data folder.", Shown("Card/Body"));
        var aside = Assert.Single(Directory.GetFiles(DataDir, "Archive.corrupt-*"));
        Assert.Equal("not an archive", File.ReadAllText(aside));
        // A tap beside the message closes it as well.
        Seconds(PanelBase.FadeTime + 0.05f);
        UiInput.TapAt(new System.Numerics.Vector2(40, 40));
        Seconds(PanelBase.FadeTime + 0.05f);
        Assert.Null(UIManager.GetPanel(NoticePanel.PanelName));
    }
}

public class IntactSaveTests : DamagedSaveNoticeTest
{
    protected override void BeforeBootstrap() => WriteArchive(ArchiveFile, 77);

    [Fact]
    public void A_save_that_reads_brings_no_message()
    {
        Assert.Equal(77, Diamonds);
        // Gives a late message time to appear before its absence is checked.
        Seconds(0.5f);
        Assert.Null(UIManager.GetPanel(NoticePanel.PanelName));
        StartRun();
    }
}
