using Updraft.Game.Core;
using Updraft.Platform.Core;
using Updraft.Platform.UI;

namespace Updraft.Game.Data.Localization;

/// <summary>A label that shows the translation of its key and refreshes when the language changes.</summary>
public sealed class UIText : Component
{
    public bool Translate = true;
    public bool IsUseUppercase;
    [SerializeField] private Text? t;
    [SerializeField] private string str = "";

    /// <summary>The label: the cached one, else the one on this object, else a new one added here.</summary>
    public Text Te
    {
        get
        {
            // A destroyed label keeps its last text rather than growing a new component.
            if (t != null && (IsAlive(t) || IsDestroyed)) return t;
            t = GetComponent<Text>() ?? gameObject.AddComponent<Text>();
            return t;
        }
        set => t = value;
    }

    /// <summary>The stored key (or plain text), not its translation. Setting it refreshes the label.</summary>
    public string text
    {
        get => str;
        set
        {
            str = value ?? "";
            LanguageEvent();
        }
    }

    protected override void Awake()
    {
        LanguageEvent();
        EventManager.AddEvent(EventName.OnUpdateLanguage, LanguageEvent);
    }

    protected override void OnDestroy() => EventManager.RemoveEvent(this);

    public void LanguageEvent()
    {
        var label = Te;
        label.text = Translate ? LocalizationManger.Inst.GetText(str) : str;
        if (IsUseUppercase) label.text = label.text.ToUpperInvariant();
    }
}
