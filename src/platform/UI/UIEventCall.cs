using Updraft.Platform.Core;

namespace Updraft.Platform.UI;

/// <summary>A listener written in a template: a public method of a component, by name. It takes no
/// argument, or the event's value.</summary>
[Serializable]
public class UIEventCall
{
    public Component? target;
    public string method = "";
}
