using Kiln;

namespace Widgets;

/// <summary>
/// The toolkit's localisation lookup: texts by key for the selected language. Keys without an
/// entry answer themselves, so an untranslated text still shows something.
/// </summary>
public static class Localization
{
    sealed class Tables
    {
        public readonly Dictionary<string, Dictionary<string, string>> ByLanguage = [];
        public string Language = "";
        public Action? Changed;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Tables> tables = [];

    static Tables Current => tables.GetValue(Engine.Current, static _ => new Tables());

    /// <summary>The selected language; setting it tells every localised label.</summary>
    public static string language
    {
        get => Current.Language;
        set
        {
            Tables t = Current;
            if (t.Language == value) return;
            t.Language = value;
            t.Changed?.Invoke();
        }
    }

    /// <summary>Raised after the language or its texts changed.</summary>
    public static event Action? onLocalize
    {
        add => Current.Changed += value;
        remove => Current.Changed -= value;
    }

    /// <summary>Sets the texts of one language (the first one set becomes the selected language).</summary>
    public static void Set(string lang, IReadOnlyDictionary<string, string> texts)
    {
        Tables t = Current;
        t.ByLanguage[lang] = new Dictionary<string, string>(texts);
        if (t.Language.Length == 0) t.Language = lang;
        if (t.Language == lang) t.Changed?.Invoke();
    }

    public static bool Exists(string key) =>
        Current.ByLanguage.TryGetValue(Current.Language, out var d) && d.ContainsKey(key);

    /// <summary>The text of a key in the selected language, or the key itself.</summary>
    public static string Get(string key) =>
        Current.ByLanguage.TryGetValue(Current.Language, out var d) && d.TryGetValue(key, out string? v) ? v : key;
}

/// <summary>Keeps the label on its object showing the localised text of <see cref="key"/>.</summary>
public sealed class Localize : Behaviour
{
    public string key = "";

    readonly Action refresh;

    public Localize() => refresh = OnLocalize;

    protected override void OnEnable()
    {
        Localization.onLocalize += refresh;
        OnLocalize();
    }

    protected override void OnDisable() => Localization.onLocalize -= refresh;

    /// <summary>Shows the text of the key in the current language.</summary>
    public void OnLocalize()
    {
        if (key.Length > 0 && SceneObject.GetComponent<Label>() is { } label) label.text = Localization.Get(key);
    }
}
