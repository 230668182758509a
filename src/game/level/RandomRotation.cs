using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>Spins its object about a random axis at a random speed drawn once at the chosen moment.</summary>
public sealed class RandomRotation : Component
{
    public enum Timing { Awake = 0, Start = 1, OnEnable = 2 }

    public Timing timing = Timing.Awake;
    public float minRotateSpeed = 1f;
    public float maxRotateSpeed = 50f;
    private Vector3 rotateAxis;
    private float speed;
    private float step;

    protected override void Awake() { if (timing == Timing.Awake) ApplyRandomRotation(); }
    protected override void Start() { if (timing == Timing.Start) ApplyRandomRotation(); }
    protected override void OnEnable() { if (timing == Timing.OnEnable) ApplyRandomRotation(); }

    protected override void Update()
    {
        // The angle per frame is fixed when the spin is drawn; it does not follow later frame times.
        transform.localRotation *= Quaternion.CreateFromAxisAngle(rotateAxis, step * speed * MathUtil.Deg2Rad);
    }

    public void ApplyRandomRotation()
    {
        rotateAxis = RandomUnitVector();
        speed = GameRandom.Range(minRotateSpeed, maxRotateSpeed);
        step = speed * Time.deltaTime;
    }

    /// <summary>Uniform on the sphere: uniform height and uniform angle around the axis.</summary>
    internal static Vector3 RandomUnitVector()
    {
        float z = GameRandom.Range(-1f, 1f);
        float a = GameRandom.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    internal Vector3 Axis => rotateAxis;
    internal float AnglePerFrame => step * speed;
}
