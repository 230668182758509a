using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>Hides <see cref="target"/> while the game is paused (time scale 0) and shows it again when time runs.</summary>
public sealed class HideOnFreeze : Component
{
    public GameObject? target;

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (target == null || !IsAlive(target)) return;
        bool frozen = Time.timeScale == 0f;
        if (frozen && target.activeSelf) target.SetActive(false);
        else if (!frozen && !target.activeSelf) target.SetActive(true);
    }
}
