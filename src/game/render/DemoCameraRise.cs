using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Game.Render;

/// <summary>Lifts its object (the demo scene's camera) at a steady speed, starting over after
/// <see cref="loopHeight"/> so the demo never runs out of things to show. The sky behind it shifts from
/// <see cref="lowColor"/> to <see cref="highColor"/> on the way up.</summary>
public sealed class DemoCameraRise : Component
{
    /// <summary>Units per second of scaled time.</summary>
    public float riseSpeed = 0.8f;
    /// <summary>How far it rises before going back to where it started; 0 or less: it rises for ever.</summary>
    public float loopHeight = 40f;
    public MeshRenderer? sky;
    public Color lowColor = new(0.35f, 0.55f, 0.85f);
    public Color highColor = new(0.95f, 0.55f, 0.35f);

    private float _startY;
    private float _risen;

    /// <summary>How far above its starting height it is now.</summary>
    public float Risen => _risen;

    protected override void Start()
    {
        _startY = transform.position.Y;
        _risen = 0f;
        Tint();
    }

    protected override void Update()
    {
        _risen += riseSpeed * Time.deltaTime;
        if (loopHeight > 0f && _risen >= loopHeight) _risen %= loopHeight;
        var p = transform.position;
        transform.position = new Vector3(p.X, _startY + _risen, p.Z);
        Tint();
    }

    private void Tint()
    {
        if (!IsAlive(sky) || loopHeight <= 0f) return;
        sky.material.color = Color.Lerp(lowColor, highColor, _risen / loopHeight);
    }
}
