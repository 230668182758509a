using Updraft.Game.Player;
using Updraft.Platform.Core;

namespace Updraft.Game.Looks;

/// <summary>Gives one jump point the current map look's model and the effect it leaves when used.</summary>
public sealed class JumpPointLooksControl : LooksControl
{
    public JumpProp? jumpProp;
    public Transform? jumpPointParent;
    public GameObject? currentJumpPointLook;

    protected override bool FollowsCharacter => false;
    protected override bool ListensFromCreation => true;

    public override void UpdateLook(string key)
    {
        var profile = Profile;
        if (profile == null) return;
        var info = profile.GetMapLook(key);
        if (info.isEmpty) return;
        currentJumpPointLook = LookSwap.Swap(currentJumpPointLook, info.jumpPoint, jumpPointParent);
        if (IsAlive(jumpProp)) jumpProp.jumpParticle = info.jumpParticle;
    }
}
