using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>A horizontal band of the course (x from -10 to +10, <see cref="height"/> tall above its origin)
/// that fills itself when initialized. Everything it places is its child, so one destruction clears it.</summary>
public class LevelBlock : Component
{
    public delegate void EventHandler(LevelBlock block);

    public float height;

    public bool initialized { get; private set; }

    public event EventHandler? onInitialize;

    /// <summary>World y of the block's origin, its bottom edge.</summary>
    public float lowerBound => transform.position.Y;

    public float higherBound => lowerBound + height;

    /// <summary>Fills the block; layouts place their content and then call this base version.</summary>
    public virtual void Initialize()
    {
        onInitialize?.Invoke(this);
        initialized = true;
    }

    public void Remove() => Destroy(gameObject);

    // A block placed by hand that nobody initialized fills itself before its first frame.
    protected override void Start()
    {
        if (!initialized) Initialize();
    }
}
