using Updraft.Platform.Core;
using Updraft.Platform.Rendering.Volumes;

namespace Updraft.Game.Looks;

/// <summary>Cross-fades the scene's ambient volumes to the current map look's profile: the back volume keeps
/// the old profile at full weight while the main one fades the new one in over <see cref="switchTime"/> of
/// real time.</summary>
public sealed class AmbientLooksControl : LooksControl
{
    public Volume? mainAmbientVolume;
    public Volume? backAmbientVolume;
    public float switchTime = 0.5f;

    protected override bool FollowsCharacter => false;

    public override void UpdateLook(string key)
    {
        var profile = Profile;
        if (profile == null) return;
        var info = profile.GetMapLook(key);
        if (info.isEmpty) return;
        StartSwithAmbientVolumeProfile(info.ambientProfile);
        Log.Info("UpdateAmbientLook\uFFFD\uFFFD" + info.ambientProfile?.ToString());
    }

    public void StartSwithAmbientVolumeProfile(VolumeProfile? profile)
    {
        if (!IsAlive(mainAmbientVolume) || !IsAlive(backAmbientVolume)) return;
        backAmbientVolume.profile = mainAmbientVolume.profile;
        backAmbientVolume.priority = 1f;
        backAmbientVolume.weight = 1f;
        mainAmbientVolume.profile = profile;
        mainAmbientVolume.priority = 2f;
        mainAmbientVolume.weight = 0f;
    }

    protected override void Update()
    {
        if (!IsAlive(mainAmbientVolume) || mainAmbientVolume.weight >= 1f) return;
        mainAmbientVolume.weight += switchTime > 0f ? Time.unscaledDeltaTime / switchTime : 1f;
    }
}
