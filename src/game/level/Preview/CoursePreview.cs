using System.Numerics;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;

namespace Updraft.Game.Level.Preview;

/// <summary>Climbs its camera through the course by itself and publishes the view rectangle each frame,
/// so the generator and the background layers react as in a run. Cycles the background themes as it rises.</summary>
public sealed class CoursePreview : Component
{
    public float climbSpeed = 10f;
    public float startY = 12f;
    public BackGroundThemeProfile[] themes = Array.Empty<BackGroundThemeProfile>();
    /// <summary>Height climbed between theme changes; 0 keeps the first theme.</summary>
    public float themeSwitchDistance = 300f;

    private Camera? _camera;
    private int _themeIndex = -1;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        var p = transform.position;
        transform.position = new Vector3(p.X, startY, p.Z);
        Publish();
    }

    protected override void Start() => ApplyTheme();

    protected override void Update()
    {
        transform.position += new Vector3(0f, climbSpeed * Time.deltaTime, 0f);
        Publish();
        ApplyTheme();
    }

    private void ApplyTheme()
    {
        if (themes.Length == 0) return;
        int index = themeSwitchDistance > 0f ? (int)MathF.Floor(MathF.Max(0f, transform.position.Y - startY) / themeSwitchDistance) % themes.Length : 0;
        if (index == _themeIndex) return;
        _themeIndex = index;
        BackGroundManager.SetProfileToInstance(themes[index]);
    }

    private void Publish()
    {
        if (_camera == null) return;
        float d = -transform.position.Z;
        var bl = _camera.ScreenToWorldPoint(new Vector3(0f, 0f, d));
        var tr = _camera.ScreenToWorldPoint(new Vector3(Screen.width, Screen.height, d));
        BattleCamera.CameraViewSpace = new Vector4(bl.X, bl.Y, tr.X, tr.Y);
    }
}
