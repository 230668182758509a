/*
 * Runs the skin browser from opening to closing. UIManager calls OnOpen, which filters the skin
 * table into skinDatas, puts currentIndex on the selected skin and, for role skins, moves the
 * battle camera. The previous and next handlers then move currentIndex and go through SelectSkin,
 * which previews the skin, slides its name and refreshes the buttons. Buying and selecting go
 * through ArchiveManager, and the buttons are redrawn from what the archive then holds. ClosePanel
 * brings back the camera and the saved looks before fading out; OnDestroy covers the looks when
 * the panel goes away without it.
 */
using System.Globalization;
using System.Numerics;
using Updraft.Game.Audio;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Localization;
using Updraft.Game.Data.Tables;
using Updraft.Game.Looks;
using Updraft.Game.Player;
using Updraft.Game.Services;
using Updraft.Platform.Core;
using Updraft.Platform.Tweening;
using Updraft.Platform.UI;

namespace Updraft.Game.UI;

/// <summary>Browses the skins of one type with a live preview, buys locked ones with diamonds and selects
/// owned ones. Closing always puts the selected looks back.</summary>
public sealed class SelectSkinPanel : PanelBase
{
    public const string PanelName = "SelectSkinPanel";
    public const string SceneKey = "UI_Scene";
    public const string RoleKey = "UI_Role";
    public const string NeedDiamondKey = "UI_NeedDiamond";
    public const string OpenEvent = "SkinPanel";
    public const string BuyEvent = "BuySkin";
    public const float NameSlideX = 1080f;
    public const float NameSlideTime = 0.3f;
    public const float CameraMoveTime = 0.6f;
    public static readonly Vector3 RoleCameraPosition = new(0f, 3.77f, -14.4f);

    [SerializeField] private UIText? _skinType = null;
    [SerializeField] private UIText? _skinName = null;
    [SerializeField] private Button? _previousBtn = null;
    [SerializeField] private Button? _nextBtn = null;
    [SerializeField] private Button? _unLockBtn = null;
    [SerializeField] private Button? _selectBtn = null;
    [SerializeField] private GameObject? _selectedText = null;
    [SerializeField] private Text? _unLockBtnNumber = null;
    /// <summary>Shown over the preview while the skin on show is not owned.</summary>
    [SerializeField] private GameObject? _lockedMark = null;
    /// <summary>The price of the skin on show, also when it is owned.</summary>
    [SerializeField] private Text? _priceText = null;

    /// <summary>
    /// Rows of panelSkinType in table order, refilled by OnOpen. It stays empty when the table has
    /// none, so code that reads currentSkinData checks Count first.
    /// </summary>
    [NonSerialized] public readonly List<SkinData> skinDatas = new();
    [NonSerialized] public int currentIndex;
    [NonSerialized] public SkinType panelSkinType;
    /// <summary>
    /// Where the role camera stood before OnOpen moved it; ClosePanel tweens back to this point.
    /// </summary>
    [NonSerialized] public Vector3 oldCameraPos;
    [NonSerialized] public Sequence? sequence;
    /// <summary>
    /// The version of the sequence this panel started. SelectSkin kills the stored sequence only
    /// while the two still match, so one that has since taken another version is left alone.
    /// </summary>
    [NonSerialized] private int _sequenceVersion;
    /// <summary>
    /// Set once by ClosePanel. It stops a second close during the fade and tells OnDestroy that the
    /// looks are already restored.
    /// </summary>
    [NonSerialized] private bool _closing;

    public SkinData currentSkinData => skinDatas[currentIndex];
    public bool isCanPrevious => currentIndex > 0;
    /// <summary>
    /// Also false for an empty list: 0 &lt; -1 does not hold.
    /// </summary>
    public bool isCanNext => currentIndex < skinDatas.Count - 1;

    private static GlobaData? Globa => ArchiveManager.Inst.ArchiveData?.GlobaData;

    /// <summary>
    /// UIManager.CallFunc finds this method by its name and the runtime type of the argument. A
    /// rename or another parameter type would leave the panel open but unfilled, with no error
    /// logged.
    /// </summary>
    public void OnOpen(SkinType skinType)
    {
        SDKManager.Inst.ReportEvent(OpenEvent, new Dictionary<string, string> { ["Type"] = skinType.ToString() });
        panelSkinType = skinType;
        if (skinType == SkinType.Role)
        {
            if (IsAlive(_skinType)) _skinType.text = RoleKey;
            var cam = BattleCameraNow();
            if (cam != null)
            {
                oldCameraPos = cam.transform.position;
                // Switched off before the tween so that the camera's own positioning does not
                // compete with it; ClosePanel switches it on again once the way back is complete.
                cam.IsUpdatePosition = false;
                cam.transform.TweenPosition(RoleCameraPosition, MenuMotion.Time(CameraMoveTime));
            }
        }
        else if (IsAlive(_skinType)) _skinType.text = SceneKey;

        skinDatas.Clear();
        currentIndex = 0;
        // Reads panelSkinType, so that field has to be set before this call.
        int selected = SelectedSkinId();
        foreach (var row in TableDataManager.Inst.SkinDatas.Values)
        {
            if (row.SkinType != skinType) continue;
            skinDatas.Add(row);
            // The row was just added, so its index is Count - 1: if the selected skin is the third
            // match, Count is 3 and currentIndex becomes 2. With no match the panel starts at 0.
            if (row.Id == selected) currentIndex = skinDatas.Count - 1;
        }
        if (skinDatas.Count == 0)
        {
            Log.Error($"SelectSkinPanel: the skin table has no {skinType} skins");
            return;
        }
        SelectSkin(0);
    }

    private int SelectedSkinId()
    {
        var g = Globa;
        // Without a loaded archive, -1 stands for no selection.
        if (g == null) return -1;
        return panelSkinType == SkinType.Role ? g.LastSelectRoleSkin : g.LastSelectSceneSkin;
    }

    /// <summary>
    /// Comparing with true turns the null of a missing archive into false, so each skin then counts
    /// as locked.
    /// </summary>
    private bool IsOwned(int skinId) => Globa?.UnlockSkinIds.Contains(skinId) == true;

    /// <summary>
    /// Shows the skin at currentIndex, which the caller has already moved. The sign of dir only
    /// steers the name: 0 writes it in place, -1 slides it right, 1 slides it left.
    /// </summary>
    public void SelectSkin(int dir)
    {
        if (skinDatas.Count == 0) return;
        var skin = currentSkinData;
        Preview(panelSkinType, skin.Key);

        // Ends the previous slide first, so that two sequences never move the same label at once.
        if (sequence != null && sequence.IsActive() && sequence.version == _sequenceVersion) sequence.Kill(true);
        var seq = TweenManager.Sequence();
        sequence = seq;
        _sequenceVersion = seq.version;

        if (IsAlive(_skinName))
        {
            var name = _skinName;
            if (dir == 0) name.text = skin.SkinName;
            else
            {
                // Stepping back gives x1 = 1080: the old name leaves to the right, jumps to -1080
                // and comes in from the left to 0. Stepping forward mirrors this.
                float x1 = dir < 0 ? NameSlideX : -NameSlideX;
                var t = name.transform;
                var outMove = t.TweenLocalX(x1, MenuMotion.Time(NameSlideTime));
                outMove.OnComplete(() =>
                {
                    if (!IsAlive(name)) return;
                    var p = t.localPosition;
                    t.localPosition = new Vector3(-x1, p.Y, p.Z);
                    // The text changes while the label is off to the side, and is read from
                    // currentIndex at that moment rather than from the skin captured at the start.
                    if (skinDatas.Count > 0) name.text = currentSkinData.SkinName;
                });
                seq.Append(outMove);
                seq.Append(t.TweenLocalX(0f, MenuMotion.Time(NameSlideTime)));
            }
        }
        UpdatePNBtn();
        UpdateSUBtn();
    }

    public void OnPreviousBtnClick()
    {
        if (skinDatas.Count == 0) return;
        // Clamped: at index 0 the same skin is simply shown again, slide included.
        currentIndex = Math.Max(currentIndex - 1, 0);
        SelectSkin(-1);
    }

    public void OnNextBtnClick()
    {
        if (skinDatas.Count == 0) return;
        currentIndex = Math.Min(currentIndex + 1, skinDatas.Count - 1);
        SelectSkin(1);
    }

    public void UpdatePNBtn()
    {
        if (IsAlive(_previousBtn)) _previousBtn.gameObject.SetActive(isCanPrevious);
        if (IsAlive(_nextBtn)) _nextBtn.gameObject.SetActive(isCanNext);
    }

    /// <summary>
    /// Puts the buttons in one of three states: not owned shows the unlock button and the lock,
    /// owned shows the select button, owned and selected shows the selected text.
    /// </summary>
    public void UpdateSUBtn()
    {
        if (skinDatas.Count == 0) return;
        var skin = currentSkinData;
        bool owned = IsOwned(skin.Id);
        bool selected = owned && skin.Id == SelectedSkinId();
        var price = skin.PriceValue.ToString(CultureInfo.InvariantCulture);
        if (IsAlive(_unLockBtnNumber)) _unLockBtnNumber.text = price;
        if (IsAlive(_priceText)) _priceText.text = price;
        if (IsAlive(_unLockBtn)) _unLockBtn.gameObject.SetActive(!owned);
        if (IsAlive(_selectBtn)) _selectBtn.gameObject.SetActive(owned && !selected);
        if (IsAlive(_selectedText)) _selectedText.SetActive(selected);
        if (IsAlive(_lockedMark)) _lockedMark.SetActive(!owned);
    }

    public void OnUnlockBtnClick()
    {
        if (skinDatas.Count == 0) return;
        var skin = currentSkinData;
        var r = ArchiveManager.Inst.BuySkin(skin.Id);
        switch (r)
        {
            case ArchiveError.SkinHavePurchased:
                Log.Error("已购买");
                break;
            case ArchiveError.NeedMoreDiamond:
                UIManager.Inst?.ShowTips(NeedDiamondKey);
                break;
            case ArchiveError.NoError:
                SoundFXPlayer.PlayOneShot(SoundKeys.Purchase);
                // A bought skin is selected at once, which saves its id through the archive.
                OnSelectBtnClick();
                SDKManager.Inst.ReportEvent(BuyEvent, new Dictionary<string, string> { ["SkinId"] = skin.Id.ToString(CultureInfo.InvariantCulture) });
                break;
            default:
                Log.Error($"SelectSkinPanel: buying skin {skin.Id} failed: {r}");
                break;
        }
        UpdateSUBtn();
    }

    /// <summary>
    /// Saves the choice without touching the looks, since the preview already shows this skin.
    /// RestoreSelectedLooks later reads the saved id, so the look stays after closing.
    /// </summary>
    public void OnSelectBtnClick()
    {
        if (skinDatas.Count == 0) return;
        var id = currentSkinData.Id;
        if (panelSkinType == SkinType.Role) ArchiveManager.Inst.SetLastRoleSkin(id);
        else ArchiveManager.Inst.SetLastSceneSkin(id);
        UpdateSUBtn();
    }

    public void OnBackBtnClick() => ClosePanel(null);

    /// <summary>
    /// Runs callBack after UIManager.Close, whether or not there is a fade. A call made while the
    /// panel is already closing returns without running its callBack.
    /// </summary>
    public void ClosePanel(Action? callBack)
    {
        if (_closing) return;
        _closing = true;
        if (panelSkinType == SkinType.Role)
        {
            var cam = BattleCameraNow();
            if (cam != null)
            {
                // Closing within 0.6 s of opening would otherwise leave the opening move pulling
                // against the way back.
                TweenManager.KillAll(cam.transform);
                cam.transform.TweenPosition(oldCameraPos, MenuMotion.Time(CameraMoveTime)).OnComplete(() =>
                {
                    // The camera can be destroyed while the tween runs, so it is checked again
                    // here.
                    if (IsAlive(cam)) cam.IsUpdatePosition = true;
                });
            }
        }
        RestoreSelectedLooks();

        var group = _canvasGroup ?? GetComponent<CanvasGroup>();
        if (!IsAlive(group))
        {
            UIManager.Close(PanelName);
            callBack?.Invoke();
            return;
        }
        TweenManager.KillAll(group);
        // Blocks presses during the fade, when a click could still change the preview.
        group.interactable = false;
        group.TweenAlpha(0f, MenuMotion.Time(FadeTime)).OnComplete(() =>
        {
            UIManager.Close(PanelName);
            callBack?.Invoke();
        });
    }

    // Closed some other way (every panel closed at once): the preview must not outlive the panel either.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_closing) RestoreSelectedLooks();
    }

    /// <summary>Ends the preview: the looks of the selected skins of both types.</summary>
    private static void RestoreSelectedLooks()
    {
        var g = Globa;
        if (g == null) return;
        var skins = TableDataManager.Inst.SkinDatas;
        // An id without a row in the table leaves that look as it is.
        if (skins.TryGetValue(g.LastSelectSceneSkin, out var scene)) Preview(SkinType.Scene, scene.Key);
        if (skins.TryGetValue(g.LastSelectRoleSkin, out var role)) Preview(SkinType.Role, role.Key);
    }

    /// <summary>Shows a look without saving it: the character's for role skins, the course's for scene skins.</summary>
    private static void Preview(SkinType type, string key)
    {
        var looks = LooksManager.Find();
        if (looks == null)
        {
            Log.Error("SelectSkinPanel: no looks manager to preview " + key);
            return;
        }
        if (type == SkinType.Role) looks.SetCurrentCharacterLook(key);
        else looks.SetCurrentMapLook(key);
    }

    /// <summary>
    /// Null outside a battle procedure or when its camera is gone; OnOpen and ClosePanel then skip
    /// the camera work.
    /// </summary>
    private static BattleCamera? BattleCameraNow()
        => ProcedureManager.Inst?.CurrentProcedure is BattleProcedure battle && IsAlive(battle.BattleCamera) ? battle.BattleCamera : null;
}
