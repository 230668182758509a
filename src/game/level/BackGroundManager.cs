/*
 * Applies a theme by matching its layers to the scene's generators by index, then replacing the
 * starting platform and extra objects. Awake, SetProfile and Refresh all lead to OnSetProfile,
 * which does the work; the generators spawn their blocks later, in their own Update. The current
 * manager and the placed objects live in per-world state, so a scratch world such as
 * CourseWarmup's has its own.
 */
using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>Applies a background theme to the scene's layer generators and places its platform and extras.</summary>
public sealed class BackGroundManager : Component
{
    public static BackGroundManager? instance { get => S.instance; set => S.instance = value; }

    public BackGroundGenerator[] generators = Array.Empty<BackGroundGenerator>();
    public BackGroundThemeProfile? activeThemeProfile;

    public static GameObject? cachedStartingPlatform { get => S.cachedStartingPlatform; set => S.cachedStartingPlatform = value; }
    public static GameObject[]? cachedExtraObjects { get => S.cachedExtraObjects; set => S.cachedExtraObjects = value; }

    /// <summary>
    /// Looked up on each access, so the static properties follow a switch of World.Current.
    /// </summary>
    private static WorldState S => World.Current.Local<WorldState>();

    public int currentThemeLayerCount => activeThemeProfile == null ? 0 : activeThemeProfile.layerCount;

    protected override void Awake()
    {
        if (IsAlive(instance) && instance != this) Destroy(gameObject);
        else instance = this;
        OnSetProfile();
    }

    /// <summary>
    /// Does nothing when the current world has no live manager.
    /// </summary>
    public static void SetProfileToInstance(BackGroundThemeProfile? profile)
    {
        if (IsAlive(instance)) instance.SetProfile(profile);
    }

    public void SetProfile(BackGroundThemeProfile? profile)
    {
        activeThemeProfile = profile;
        OnSetProfile();
    }

    /// <summary>
    /// Rebuilds everything even for an unchanged theme: blocks are cleared, and platform and extras
    /// are made anew.
    /// </summary>
    public void Refresh() => OnSetProfile();

    private void OnSetProfile()
    {
        int count = currentThemeLayerCount;
        Log.Info("Profile Background layer count " + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // With three generators and a two-layer theme, generators 0 and 1 are set up and 2 is
        // switched off. A null theme counts as zero layers and switches all live ones off.
        for (int i = 0; i < generators.Length; i++)
        {
            var g = generators[i];
            if (!IsAlive(g)) continue;
            if (i < count)
            {
                var layer = activeThemeProfile!.layers[i];
                g.gameObject.SetActive(true);
                // Old blocks must go before the templates change, or they would remain in the
                // stack among the new theme's blocks.
                g.Clear();
                g.transform.position = new Vector3(0f, 0f, layer?.depth ?? 0f);
                // The generator gets its own array, so replacing entries there leaves the theme
                // asset unchanged.
                g.backGroundBlockPrefabs = layer?.blockPrefabs == null ? Array.Empty<LevelBlock>() : (LevelBlock[])layer.blockPrefabs.Clone();
            }
            else g.gameObject.SetActive(false);
        }

        var theme = activeThemeProfile;
        // Without a theme, the platform and extras already placed stay in the scene.
        if (theme == null) return;
        if (cachedExtraObjects != null)
            foreach (var o in cachedExtraObjects) Destroy(o);
        // Slots match the theme's list by index; a null prefab leaves its slot null.
        cachedExtraObjects = new GameObject[theme.extraPrefabs.Length];
        for (int i = 0; i < theme.extraPrefabs.Length; i++)
            if (theme.extraPrefabs[i] != null)
                cachedExtraObjects[i] = Instantiate(theme.extraPrefabs[i], Vector3.Zero, Quaternion.Identity);
        if (IsAlive(cachedStartingPlatform)) Destroy(cachedStartingPlatform);
        // A theme without a platform stores null, so no reference to the destroyed one is kept.
        cachedStartingPlatform = theme.startingPlatformPrefab != null
            ? Instantiate(theme.startingPlatformPrefab, Vector3.Zero, Quaternion.Identity)
            : null;
    }

    /// <summary>The scene's manager and what it placed, in one world.</summary>
    private sealed class WorldState
    {
        public BackGroundManager? instance;
        public GameObject? cachedStartingPlatform;
        public GameObject[]? cachedExtraObjects;
    }
}
