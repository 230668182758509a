using Updraft.Game.Core;
using Updraft.Game.Data.Assets;
using Updraft.Game.Data.Tables;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Game.Data.Localization;

/// <summary>Texts by key from one column of the language table, chosen by the system language or by a
/// language set explicitly.</summary>
public sealed class LocalizationManger : TSingleton<LocalizationManger>
{
    public const string GameLanguageKey = "GameLanguage";
    public const string IsSetLanguageKey = "IsSetLanguage";

    public readonly string LanguageCSVPath = "Assets/BundleAssets/Table/Language.csv";
    public readonly Dictionary<string, string> Language = new(StringComparer.Ordinal);

    private int currentLanguageType;
    private bool isInit;

    /// <summary>Table text used instead of the asset (tests).</summary>
    internal string? TableTextOverride;

    public SystemLanguage CurrentLanguageType => (SystemLanguage)currentLanguageType;
    public bool IsInit => isInit;

    public void Init()
    {
        if (!isInit) LoadLanguage();
    }

    /// <summary>Column of the language table for a system-language value.</summary>
    public static int ColumnOf(int language) => (SystemLanguage)language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => 1,
        SystemLanguage.English => 2,
        SystemLanguage.Portuguese => 3,
        SystemLanguage.Japanese or SystemLanguage.Russian => 4,
        _ => 2,
    };

    private void LoadLanguage()
    {
        if (!PlayerPrefs.HasKey(IsSetLanguageKey) || !PlayerPrefs.HasKey(GameLanguageKey))
            PlayerPrefs.SetInt(GameLanguageKey, (int)SystemInfo.systemLanguage);
        currentLanguageType = PlayerPrefs.GetInt(GameLanguageKey, (int)SystemLanguage.English);
        int column = ColumnOf(currentLanguageType);

        Language.Clear();
        isInit = false;
        var text = TableTextOverride ?? ResourcesManager.GetAsset<TextAsset>(LanguageCSVPath)?.text;
        if (text == null)
        {
            Log.Error($"Language table {LanguageCSVPath} not found");
            return;
        }
        var rows = CsvTable.Parse(text, LanguageCSVPath, out var lines);
        for (int i = 1; i < rows.Count; i++)
        {
            var cells = rows[i];
            if (cells.Length <= 1) continue;
            var key = cells[0];
            try
            {
                // The error line names an index fault, as a short row has always been reported.
#pragma warning disable CA2201
                if (column >= cells.Length) throw new IndexOutOfRangeException($"line {lines[i]} has no column {column}");
#pragma warning restore CA2201
                Language.Add(key, cells[column]);
            }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException)
            {
                Log.Error(key);
                Log.Error(e);
                return;
            }
        }
        isInit = true;
    }

    public void SetLanguage(SystemLanguage targetLanguage)
    {
        if (!PlayerPrefs.HasKey(IsSetLanguageKey)) PlayerPrefs.SetInt(IsSetLanguageKey, 1);
        PlayerPrefs.SetInt(GameLanguageKey, (int)targetLanguage);
        LoadLanguage();
        EventManager.CallEvent(EventName.OnUpdateLanguage);
    }

    /// <summary>Drops the explicit choice: from now on the language follows the system's again.</summary>
    public void UseSystemLanguage()
    {
        PlayerPrefs.DeleteKey(IsSetLanguageKey);
        LoadLanguage();
        EventManager.CallEvent(EventName.OnUpdateLanguage);
    }

    /// <summary>The text of a key (spaces and line feeds in the key are ignored; "\n" in a text is a line
    /// break), or the key between asterisks when the table has no entry.</summary>
    public string GetText(string? key)
    {
        if (string.IsNullOrEmpty(key)) return string.Empty;
        var clean = key.Replace(" ", string.Empty).Replace("\n", string.Empty);
        if (Language.TryGetValue(clean, out var text)) return text.Replace("\\n", "\n");
        return "*" + clean + "*";
    }
}
