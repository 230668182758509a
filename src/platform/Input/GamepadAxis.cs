namespace Updraft.Platform.Input;

/// <summary>Analogue axes of the first gamepad, each in -1..1 (x right, y down, as the devices report them).</summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY,
}
