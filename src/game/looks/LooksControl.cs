using Updraft.Platform.Core;

namespace Updraft.Game.Looks;

/// <summary>Base of the look controls: finds the looks manager, follows its map or character look changes
/// and applies the current look before the first frame.</summary>
public abstract class LooksControl : Component
{
    [NonSerialized] protected LooksManager? _manager;
    // Made once per component: a pooled copy (a jump point) keeps it across its revivals.
    [NonSerialized] private readonly LooksManager.LookChangeHandler _handler;

    protected LooksControl() => _handler = UpdateLook;

    /// <summary>True to follow the character look, false for the map look.</summary>
    protected abstract bool FollowsCharacter { get; }

    /// <summary>Objects made during a run (characters, jump points) listen from creation, so a change made
    /// between their creation and their first frame still reaches them; scene-wide controls from their start.</summary>
    protected virtual bool ListensFromCreation => false;

    protected LooksKeyProfile? Profile => IsAlive(_manager) ? _manager.LooksKeyProfile : null;

    public abstract void UpdateLook(string key);

    protected override void Awake()
    {
        if (ListensFromCreation) Listen();
    }

    protected override void Start()
    {
        if (!ListensFromCreation) Listen();
        if (IsAlive(_manager)) UpdateLook(FollowsCharacter ? _manager.CurrentCharacterLookKey : _manager.CurrentMapLookKey);
    }

    protected override void OnDestroy()
    {
        if (_manager == null) return;
        if (FollowsCharacter) _manager.OnCharacterLookChangeEvent -= _handler;
        else _manager.OnMapLookChangeEvent -= _handler;
    }

    private void Listen()
    {
        _manager = LooksManager.Find();
        if (_manager == null) return;
        if (FollowsCharacter) _manager.OnCharacterLookChangeEvent += _handler;
        else _manager.OnMapLookChangeEvent += _handler;
    }
}
