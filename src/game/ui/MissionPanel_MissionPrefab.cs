/*
 * Draws one mission row from the archive and claims its reward. MissionPanel copies the row
 * template and calls Init, which keeps the mission and works out whether it is unfinished, reached
 * or collected. A click passes the kept mission's Id to the archive and, on success, runs Init
 * again, so the row is redrawn from the archive instead of being patched label by label.
 */
using System.Globalization;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Localization;
using Updraft.Game.Data.Statistics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.UI;

namespace Updraft.Game.UI;

/// <summary>One mission row: its text, progress, reward and claim button, and its status.</summary>
public sealed class MissionPanel_MissionPrefab : Component
{
    public const string ReceivedKey = "UI_Received";
    public const string UnfinishedKey = "UI_Unfinished";
    public const string _iconPath = "Assets/BundleAssets/UISprite/MissionIcon/{0}.png";

    public static readonly Color ReceivedColor = new(0f, 1f, 0f, 1f);

    [SerializeField] private UIText? _name = null;
    [SerializeField] private Slider? _slider = null;
    [SerializeField] private Text? _sliderText = null;
    [SerializeField] private Text? _buttonText = null;
    [SerializeField] private Button? _button = null;
    [SerializeField] private UIText? _text = null;

    [NonSerialized] private MissionData _missionData;
    /// <summary>
    /// Set by Init; until then a click on the button does nothing.
    /// </summary>
    [NonSerialized] private bool _hasMission;

    public MissionData MissionData => _missionData;
    public Button? ClaimButton => _button;

    public void Init(MissionData missionData)
    {
        gameObject.SetActive(true);
        _missionData = missionData;
        _hasMission = true;
        if (IsAlive(_name)) _name.text = missionData.Name;
        if (IsAlive(_buttonText)) _buttonText.text = missionData.RewardValue.ToString(CultureInfo.InvariantCulture);

        var progress = MissionProgress.Of(missionData, ArchiveManager.Inst.ArchiveData?.StatisticsData);
        // Sets the bar without raising the slider's change event, since this is display and not
        // player input.
        if (IsAlive(_slider)) _slider.SetValueWithoutNotify(progress.Ratio);
        if (IsAlive(_sliderText)) _sliderText.text = progress.Text;

        bool reached = ArchiveManager.Inst.CheckMissionIsComplete(missionData.Id);
        bool collected = ArchiveManager.Inst.ArchiveData?.MissionData?.CompleteMissions.Contains(missionData.Id) == true;
        // The button shows only while a reward waits: reached but collected hides it, as does not
        // yet reached.
        if (IsAlive(_button)) _button.gameObject.SetActive(reached && !collected);

        if (!IsAlive(_text)) return;
        // Collected is tested first because a collected mission can also count as reached; each
        // branch sets the colour, as Init may run again on a green row.
        if (collected) { _text.text = ReceivedKey; _text.Te.color = ReceivedColor; }
        else if (reached) { _text.text = ""; _text.Te.color = Color.white; }
        else { _text.text = UnfinishedKey; _text.Te.color = Color.white; }
    }

    public void OnBtnClick()
    {
        if (!_hasMission) return;
        var mission = _missionData;
        // The reward's diamonds fly from the button: the world point the main camera shows there.
        var r = ArchiveManager.Inst.CompleteMission(mission.Id, UiSpace.WorldPointOf(_button));
        // Any error leaves the row as it was, so a button still showing can be pressed again.
        if (r != ArchiveError.NoError) return;
        Init(mission);
    }
}
