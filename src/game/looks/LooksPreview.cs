using Updraft.Platform.Core;

namespace Updraft.Game.Looks;

/// <summary>For the course preview: steps through the map looks as its object climbs, or holds the one
/// <see cref="fixedMapKey"/> names (the app's --map-look option).</summary>
public sealed class LooksPreview : Component
{
    /// <summary>Set by the host before the scene loads; empty cycles the looks.</summary>
    public static string? fixedMapKey { get => World.Current.Local<LooksPreview.WorldState>().fixedMapKey; set => World.Current.Local<LooksPreview.WorldState>().fixedMapKey = value; }
    public static string? fixedCharacterKey { get => World.Current.Local<LooksPreview.WorldState>().fixedCharacterKey; set => World.Current.Local<LooksPreview.WorldState>().fixedCharacterKey = value; }

    public string[] mapKeys = Array.Empty<string>();
    /// <summary>Height climbed between map looks; 0 keeps the first.</summary>
    public float switchDistance = 240f;

    private float _startY;

    protected override void Awake()
    {
        _startY = transform.position.Y;
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        var manager = LooksManager.Find();
        if (manager == null) return;
        if (!string.IsNullOrEmpty(fixedCharacterKey)) manager.SetCurrentCharacterLook(fixedCharacterKey);
        if (!string.IsNullOrEmpty(fixedMapKey))
        {
            manager.SetCurrentMapLook(fixedMapKey);
            return;
        }
        if (mapKeys.Length == 0) return;
        int index = switchDistance > 0f ? (int)MathF.Floor(MathF.Max(0f, transform.position.Y - _startY) / switchDistance) % mapKeys.Length : 0;
        manager.SetCurrentMapLook(mapKeys[index]);
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public string? fixedMapKey;
        public string? fixedCharacterKey;
    }
}
