/*
 * Names the states that pick a Selectable's tint; Disabled outranks Pressed, then Highlighted.
 */
namespace Updraft.Platform.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
