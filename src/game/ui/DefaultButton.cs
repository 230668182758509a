using Updraft.Platform.Core;
using Updraft.Platform.UI;

namespace Updraft.Game.UI;

/// <summary>Marks the button that Enter presses while its panel is the top one (start in the main menu).</summary>
public sealed class DefaultButton : Component
{
    public Button? Button => GetComponent<Button>();
}
