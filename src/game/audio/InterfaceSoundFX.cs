using System.Numerics;
using Updraft.Game.Core;
using Updraft.Platform.Core;
using Updraft.Platform.UI;

namespace Updraft.Game.Audio;

/// <summary>Interface sounds that no single panel owns: a click for every button, a sparkle when diamonds
/// are earned. It sits beside the sound-effect player on the root object.</summary>
public sealed class InterfaceSoundFX : Component
{
    public string clickKey = "ButtonClick";
    public string diamondKey = "Diamonds";

    [NonSerialized] private Action<Button>? _onClick;

    protected override void Awake()
    {
        _onClick = OnButtonClicked;
        Button.AnyClicked += _onClick;
        EventManager.AddEvent<int, Vector3>(EventName.OnDiamondChange, OnDiamondChange);
    }

    protected override void OnDestroy()
    {
        if (_onClick != null) Button.AnyClicked -= _onClick;
        EventManager.RemoveEvent(this);
    }

    private void OnButtonClicked(Button button) => SoundFXPlayer.PlayOneShot(clickKey);

    public void OnDiamondChange(int change, Vector3 position)
    {
        if (change > 0) SoundFXPlayer.PlayOneShot(diamondKey);
    }
}
