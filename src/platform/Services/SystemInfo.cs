/*
 * Works out the user's language as a SystemLanguage value. An override set for the current world
 * wins; otherwise FromCulture maps the current UI culture. It tells the two Chinese scripts apart
 * by the full culture name, looks to the shell's environment variables when the culture is
 * invariant, and maps the rest by language code. The detected language is not stored, so each read
 * without an override works it out again.
 */
using System.Globalization;
using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>Device queries.</summary>
public static class SystemInfo
{
    /// <summary>Overrides the detected language (tests set it; there is no command-line option for it).</summary>
    public static SystemLanguage? LanguageOverride { get => S.languageOverride; set => S.languageOverride = value; }

    public static SystemLanguage systemLanguage => LanguageOverride ?? FromCulture(CultureInfo.CurrentUICulture);

    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        var name = culture.Name;
        // Chinese is settled before the table because its language code does not tell the scripts
        // apart: "zh-TW" and "zh-Hant" give traditional, while "zh-CN" and plain "zh" give
        // simplified.
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            return SystemLanguage.ChineseSimplified;
        }
        var two = culture.TwoLetterISOLanguageName;
        if (string.IsNullOrEmpty(name) || two == "iv")
        {
            // The invariant culture: fall back to LANG/LC_ALL as a desktop shell sets them.
            var env = Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LANG");
            // "C.UTF-8" names no language either; and a code that resolves to the invariant culture again must not recurse.
            var code = string.IsNullOrEmpty(env) ? "" : env.Split('.', '@')[0].Replace('_', '-');
            // By now "pt_BR.UTF-8" has become "pt-BR", and "de_DE@euro" has become "de-DE", the
            // form that GetCultureInfo expects.
            if (code.Length > 0 && code != "C" && code != "POSIX")
            {
                try
                {
                    var resolved = CultureInfo.GetCultureInfo(code);
                    // Going through FromCulture again gives the environment's language the same
                    // Chinese test and table, so "zh_TW" ends as traditional. The check before it
                    // keeps this to one extra call.
                    if (!string.IsNullOrEmpty(resolved.Name) && resolved.TwoLetterISOLanguageName != "iv") return FromCulture(resolved);
                }
                catch (CultureNotFoundException) { }
            }
            // With no usable language named anywhere the answer is English, whereas a real
            // language that the table lacks gives Unknown.
            return SystemLanguage.English;
        }
        // The region plays no part here, so "pt-BR" and "pt-PT" both give Portuguese. Some
        // cultures have a three-letter code, such as "fil", and fall through to Unknown.
        return two switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }

    private static WorldState S => World.Current.Local<WorldState>();

    /// <summary>This class's state in one world.</summary>
    private sealed class WorldState
    {
        /// <summary>
        /// Null means that the language is detected from the culture.
        /// </summary>
        public SystemLanguage? languageOverride;
    }
}
