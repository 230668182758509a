using Updraft.Game.Player;
using Updraft.Platform.Core;

namespace Updraft.Game.Looks;

/// <summary>Gives one jump point the current map look's model and the effect it leaves when used.</summary>
public sealed class JumpPointLooksControl : Component
{
    public JumpProp? jumpProp;
    public Transform? jumpPointParent;
    public GameObject? currentJumpPointLook;

    [NonSerialized] private LooksManager? _manager;
    [NonSerialized] private LooksManager.LookChangeHandler? _handler;

    protected override void Awake()
    {
        _manager = LooksManager.Find();
        if (_manager == null) return;
        _handler = UpdateLook;
        _manager.OnMapLookChangeEvent += _handler;
    }

    protected override void Start()
    {
        if (IsAlive(_manager)) UpdateLook(_manager!.CurrentMapLookKey);
    }

    protected override void OnDestroy()
    {
        if (_manager != null && _handler != null) _manager.OnMapLookChangeEvent -= _handler;
    }

    public void UpdateLook(string key)
    {
        var profile = IsAlive(_manager) ? _manager!.LooksKeyProfile : null;
        if (profile == null) return;
        var info = profile.GetMapLook(key);
        if (info.isEmpty) return;
        currentJumpPointLook = LookSwap.Swap(currentJumpPointLook, info.jumpPoint, jumpPointParent);
        if (IsAlive(jumpProp)) jumpProp!.jumpParticle = info.jumpParticle;
    }
}
