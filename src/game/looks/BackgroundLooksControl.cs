/*
 * Takes its key from the base class, which calls UpdateLook once at Start and again on each map
 * look change.
 */
using Updraft.Game.Level;
using Updraft.Platform.Core;

namespace Updraft.Game.Looks;

/// <summary>Puts the current map look's background theme on the scene's background manager.</summary>
public sealed class BackgroundLooksControl : LooksControl
{

    protected override bool FollowsCharacter => false;

    public override void UpdateLook(string key)
    {
        var profile = Profile;
        if (profile == null) return;
        var info = profile.GetMapLook(key);
        // A key missing from the table comes back as an empty record; returning keeps the present
        // background.
        if (info.isEmpty) return;
        var theme = info.backgroundTheme;
        Log.Info(theme == null ? "" : Path.GetFileNameWithoutExtension(theme.assetPath));
        BackGroundManager.SetProfileToInstance(theme);
    }
}
