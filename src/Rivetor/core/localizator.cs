using Rivetor.Engine;

namespace Rivetor.Core;

/// <summary>Chooses the language tables in use: the system language, or a forced one.</summary>
public sealed class localizator : Component
{
    /// <summary>Settings key that forces a language ("en" or "ru"); absent: follow the system.</summary>
    public const string LanguageSetting = "Language";

    public bool auto = true;
    public SystemLanguage forse_lang = SystemLanguage.English;
    public Localisation cur_lang = null!;
    [NotCopied] private bool _chosen;
    public Localisation[] localisations = Localisations.All();

    /// <summary>The system's language, from the locale environment (LC_ALL, LC_MESSAGES, LANG).</summary>
    public Func<SystemLanguage> systemLanguage = SystemLanguageFromEnvironment;

    protected override void Awake() => EnsureChosen();

    private void EnsureChosen()
    {
        if (_chosen) return;
        _chosen = true;
        var forced = scene.Settings.GetString(LanguageSetting);
        if (forced.Length > 0)
        {
            auto = false;
            forse_lang = ParseLanguage(forced);
        }
        Choose();
    }

    /// <summary>The second table unless one matches; when several match the last wins.</summary>
    public void Choose()
    {
        cur_lang = localisations[1];
        var wanted = auto ? systemLanguage() : forse_lang;
        foreach (var l in localisations)
            if (l.lang == wanted) cur_lang = l;
    }

    public string Text(TextId id)
    {
        EnsureChosen();
        return cur_lang.worlds[(int)id];
    }

    public string BlockName(int index)
    {
        EnsureChosen();
        return index >= 0 && index < cur_lang.blocks_names.Length ? cur_lang.blocks_names[index] : "?";
    }

    public string HelpPage(int index)
    {
        EnsureChosen();
        return cur_lang.helps[index];
    }

    public static SystemLanguage ParseLanguage(string code)
    {
        var c = code.Trim().ToLowerInvariant();
        if (c.StartsWith("ru")) return SystemLanguage.Russian;
        if (c.StartsWith("en") || c == "c" || c.StartsWith("c.") || c == "posix") return SystemLanguage.English;
        return SystemLanguage.Unknown;
    }

    public static SystemLanguage SystemLanguageFromEnvironment()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (!string.IsNullOrEmpty(s)) return ParseLanguage(s);
        }
        return SystemLanguage.English;
    }
}
