using Updraft.Platform.Core;
using Updraft.Platform.UI;

namespace Updraft.Game.UI;

/// <summary>Marks the button that Esc presses while its panel is the top one (its close or back button),
/// so that the panel closes the way it always does.</summary>
public sealed class CancelButton : Component
{
    public Button? Button => GetComponent<Button>();
}
