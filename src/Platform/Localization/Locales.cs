namespace Platform.Localization;

/// <summary>The languages the device can report, each with its culture code.</summary>
public enum SystemLanguage
{
    Arabic,
    Chinese,
    Dutch,
    English,
    French,
    German,
    Italian,
    Japanese,
    Korean,
    Portuguese,
    Russian,
    Spanish,
    Turkish,
}

/// <summary>What names a locale: its culture code ("en", "ja", …), compared without regard to case.</summary>
public readonly record struct LocaleIdentifier
{
    public LocaleIdentifier(string code)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(code);
        Code = code.Trim();
    }

    public string Code { get; }

    public LocaleIdentifier(SystemLanguage language) : this(CodeOf(language)) { }

    public bool Equals(LocaleIdentifier other) => string.Equals(Code, other.Code, StringComparison.OrdinalIgnoreCase);

    public override int GetHashCode() => StringComparer.OrdinalIgnoreCase.GetHashCode(Code ?? "");

    public override string ToString() => Code;

    public static string CodeOf(SystemLanguage language) => language switch
    {
        SystemLanguage.Arabic => "ar",
        SystemLanguage.Chinese => "zh",
        SystemLanguage.Dutch => "nl",
        SystemLanguage.English => "en",
        SystemLanguage.French => "fr",
        SystemLanguage.German => "de",
        SystemLanguage.Italian => "it",
        SystemLanguage.Japanese => "ja",
        SystemLanguage.Korean => "ko",
        SystemLanguage.Portuguese => "pt",
        SystemLanguage.Russian => "ru",
        SystemLanguage.Spanish => "es",
        SystemLanguage.Turkish => "tr",
        _ => throw new ArgumentOutOfRangeException(nameof(language), language, "No culture code is known for this language."),
    };
}

/// <summary>A language the game can be shown in.</summary>
public sealed class Locale
{
    public Locale(LocaleIdentifier identifier, string name)
    {
        Identifier = identifier;
        Name = name;
    }

    public LocaleIdentifier Identifier { get; }

    /// <summary>The language's name in English.</summary>
    public string Name { get; }

    /// <summary>The locale of a device language (the name does not depend on the culture data the machine has).</summary>
    public static Locale CreateLocale(SystemLanguage language) => new(new LocaleIdentifier(language), language.ToString());

    public override string ToString() => $"{Name} ({Identifier.Code})";
}

/// <summary>Where the localisation system takes its list of locales from.</summary>
public interface ILocalesProvider
{
    IReadOnlyList<Locale> Locales { get; }

    /// <summary>The first locale of the list with the identifier, or null.</summary>
    Locale? GetLocale(LocaleIdentifier identifier);

    void AddLocale(Locale locale);

    /// <summary>Removes the first entry equal to the locale; true when one was removed.</summary>
    bool RemoveLocale(Locale locale);
}

/// <summary>A locales provider over a plain list, in the order the locales were added.</summary>
public sealed class LocalesProvider : ILocalesProvider
{
    private readonly List<Locale> _locales = new();

    public IReadOnlyList<Locale> Locales => _locales;

    public Locale? GetLocale(LocaleIdentifier identifier) => _locales.Find(l => l.Identifier == identifier);

    public void AddLocale(Locale locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        _locales.Add(locale);
    }

    public bool RemoveLocale(Locale locale) => _locales.Remove(locale);

    public override string ToString() =>
        $"{nameof(LocalesProvider)} ({_locales.Count} locales: {string.Join(", ", _locales.Select(l => l.Identifier.Code))})";
}

/// <summary>
/// The localisation settings: where the locales come from. Nothing makes one active on its own; a run installs one
/// where the game looks it up (the game keeps it among its per-run services).
/// </summary>
public sealed class LocalizationSettings
{
    public ILocalesProvider? AvailableLocales { get; set; }

    public override string ToString() => $"{nameof(LocalizationSettings)} ({AvailableLocales?.Locales.Count ?? 0} locales)";
}
