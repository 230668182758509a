/*
 * Listens for the map skin event from Awake until destruction, and looks up the track for the key
 * in the looks manager's table.
 */
using Updraft.Game.Audio;
using Updraft.Game.Core;
using Updraft.Platform.Core;

namespace Updraft.Game.Looks;

/// <summary>Restarts the music with the current map look's track whenever the map look changes.</summary>
public sealed class BGMSetter : Component
{
    protected override void Awake() => EventManager.AddEvent<string>(EventName.OnMapSkinChange, UpdateLook);

    protected override void Start()
    {
        // The event is raised only when the key changes, so the look already current at the start
        // has to be applied here.
        var manager = LooksManager.Find();
        if (manager != null) UpdateLook(manager.CurrentMapLookKey);
    }

    protected override void OnDestroy() => EventManager.RemoveEvent(this);

    public void UpdateLook(string key)
    {
        Log.Info("change bgm");
        var profile = LooksManager.Find()?.LooksKeyProfile;
        if (profile == null) return;
        var info = profile.GetMapLook(key);
        if (IsAlive(AudioManager.Inst)) AudioManager.Inst.PlayBGM(info.music);
    }
}
