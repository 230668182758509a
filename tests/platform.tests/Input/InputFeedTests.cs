/*
 * Drives the input feed as a host would and reads the result through the static Input class. State
 * is written to Feed, a frame is stepped, and only then are the press, hold and release queries
 * checked, so the order of write, frame and read matters in both tests.
 */
using Updraft.Platform.Input;

namespace Updraft.Platform.Tests.Input;

public class InputFeedTests : EngineTest
{
    /// <summary>
    /// The long name is needed because a bare Input would mean this test namespace.
    /// </summary>
    private static InputFeed Feed => Platform.Input.Input.Feed;

    [Fact]
    public void Keys_and_gamepad_buttons_read_pressed_for_one_frame_held_while_down_and_released_once()
    {
        Feed.SetGamepadPresent(true);
        Feed.SetKey(Key.Right, true);
        Feed.SetGamepadButton(GamepadButton.South, true);
        Frames(1);
        Assert.True(Platform.Input.Input.GetKeyDown(Key.Right) && Platform.Input.Input.GetKey(Key.Right));
        Assert.True(Platform.Input.Input.GetGamepadButtonDown(GamepadButton.South) && Platform.Input.Input.GetGamepadButton(GamepadButton.South));

        // Nothing is written before this frame: the press edge must lapse by itself while the hold
        // stays.
        Frames(1);
        Assert.False(Platform.Input.Input.GetKeyDown(Key.Right));
        Assert.True(Platform.Input.Input.GetKey(Key.Right));
        Assert.False(Platform.Input.Input.GetGamepadButtonDown(GamepadButton.South));
        Assert.True(Platform.Input.Input.GetGamepadButton(GamepadButton.South));

        Feed.SetKey(Key.Right, false);
        Feed.SetGamepadButton(GamepadButton.South, false);
        Frames(1);
        Assert.True(Platform.Input.Input.GetKeyUp(Key.Right));
        Assert.True(Platform.Input.Input.GetGamepadButtonUp(GamepadButton.South));
        Assert.False(Platform.Input.Input.GetGamepadButton(GamepadButton.South));
        Frames(1);
        Assert.False(Platform.Input.Input.GetGamepadButtonUp(GamepadButton.South));

        // A tap between two frames still shows as a press.
        Feed.TapGamepadButton(GamepadButton.Start);
        // Press and release both came before this frame, so the button reads down without reading
        // held.
        Frames(1);
        Assert.True(Platform.Input.Input.GetGamepadButtonDown(GamepadButton.Start));
        Assert.False(Platform.Input.Input.GetGamepadButton(GamepadButton.Start));
    }

    [Fact]
    public void Stick_axes_are_clamped_and_an_absent_gamepad_reads_centred_and_releases_its_buttons()
    {
        Feed.SetGamepadPresent(true);
        Feed.SetGamepadAxis(GamepadAxis.LeftX, 1.7f);
        // NaN passes through an ordinary clamp, so it needs its own rule: it reads as centred, 0,
        // while 1.7 is cut to 1.
        Feed.SetGamepadAxis(GamepadAxis.LeftY, float.NaN);
        Feed.SetGamepadButton(GamepadButton.South, true);
        Frames(1);
        Assert.Equal(1f, Platform.Input.Input.GetGamepadAxis(GamepadAxis.LeftX));
        Assert.Equal(0f, Platform.Input.Input.GetGamepadAxis(GamepadAxis.LeftY));

        // South is still held in the feed, so the release seen below can only come from the
        // gamepad's absence.
        Feed.SetGamepadPresent(false);
        Frames(1);
        Assert.False(Platform.Input.Input.gamepadPresent);
        Assert.Equal(0f, Platform.Input.Input.GetGamepadAxis(GamepadAxis.LeftX));
        Assert.False(Platform.Input.Input.GetGamepadButton(GamepadButton.South));
        Assert.True(Platform.Input.Input.GetGamepadButtonUp(GamepadButton.South));
    }
}
