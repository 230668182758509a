using Updraft.Game.Level;
using Updraft.Platform.Core;

namespace Updraft.Game.Looks;

/// <summary>Puts the current map look's background theme on the scene's background manager.</summary>
public sealed class BackgroundLooksControl : Component
{
    [NonSerialized] private LooksManager? _manager;
    [NonSerialized] private LooksManager.LookChangeHandler? _handler;

    protected override void Start()
    {
        _manager = LooksManager.Find();
        if (_manager == null) return;
        _handler = UpdateLook;
        _manager.OnMapLookChangeEvent += _handler;
        UpdateLook(_manager.CurrentMapLookKey);
    }

    protected override void OnDestroy()
    {
        if (_manager != null && _handler != null) _manager.OnMapLookChangeEvent -= _handler;
    }

    public void UpdateLook(string key)
    {
        var profile = IsAlive(_manager) ? _manager!.LooksKeyProfile : null;
        if (profile == null) return;
        var info = profile.GetMapLook(key);
        if (info.isEmpty) return;
        var theme = info.backgroundTheme;
        Log.Info(theme == null ? "" : Path.GetFileNameWithoutExtension(theme.assetPath));
        BackGroundManager.SetProfileToInstance(theme);
    }
}
