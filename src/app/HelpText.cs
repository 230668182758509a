/*
 * Holds the usage text as one constant. Program.Main writes it to standard output and returns 0
 * before any host is built. Option errors take another path: they go to standard error, followed
 * by HostOptions.Usage, with exit code 2.
 */
namespace Updraft.App;

/// <summary>What --help prints.</summary>
public static class HelpText
{
    /// <summary>
    /// The raw literal strips the closing quotes' indentation from its lines, so headings start at
    /// column 0 and options keep two spaces. The last line break before the closing quotes is not
    /// part of the value, so the blank line there is what ends the output with a newline.
    /// </summary>
    public const string Text = """
        Updraft: a portrait arcade climber.

        usage: Updraft [options]

          --help, -h             print these options and exit
          --scene NAME           start this scene instead of the game (any case); an unknown name lists them
          --data-dir DIR         keep the save archive, preferences, settings and logs in DIR
          --headless --frames N  run N frames without a window, then exit
          --frames N             (windowed) close the window after N frames
          --screenshot FILE.png  save the last frame's picture before exit
          --deeplink URL         the link the game was opened with (absolute http or https only)
          --replay FILE          play a recorded run back (windowed or --headless; Esc stops it); the player's data is untouched
          --verify               with --replay and --headless: exit 0 when the replay reproduces its recorded
                                 score, height and frame of death, 1 when not, 2 when FILE is not a replay
          --uncapped             (windowed) no frame cap; frame times are logged at exit
          --no-post              (windowed) draw without the full-screen passes
          --window WxH           (windowed) open the window W by H pixels (e.g. 1600x900)

        Controls: drag the mouse sideways, or hold Left/Right, A/D or the gamepad's left stick, to steer;
        Space, Up, W or the gamepad's south button fire the hook; Enter presses the panel's main button;
        Esc or P pauses a run, Esc closes a panel; F11 toggles full screen; P saves a screenshot.

        """;
}
