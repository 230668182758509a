using Updraft.Game.Level;
using Updraft.Platform.Audio;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering.Volumes;

namespace Updraft.Game.Looks;

/// <summary>The assets of one map look.</summary>
[Serializable]
public sealed class MapLooksInfo
{
    public string key = "";
    public BackGroundThemeProfile? backgroundTheme;
    /// <summary>Fog, sky, sun and ambient colours.</summary>
    public VolumeProfile? ambientProfile;
    /// <summary>Model of a jump point.</summary>
    public GameObject? jumpPoint;
    /// <summary>Effect a used jump point leaves behind.</summary>
    public GameObject? jumpParticle;
    public AudioClip? music;

    public bool isEmpty => string.IsNullOrEmpty(key);

    public MapLooksInfo Copy() => new()
    {
        key = key,
        backgroundTheme = backgroundTheme,
        ambientProfile = ambientProfile,
        jumpPoint = jumpPoint,
        jumpParticle = jumpParticle,
        music = music,
    };
}
