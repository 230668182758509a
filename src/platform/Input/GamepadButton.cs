namespace Updraft.Platform.Input;

/// <summary>Buttons of the first gamepad, by position: South is the lower face button.</summary>
public enum GamepadButton
{
    South, East, West, North, Start, Select, DpadLeft, DpadRight, DpadUp, DpadDown, LeftShoulder, RightShoulder,
}
