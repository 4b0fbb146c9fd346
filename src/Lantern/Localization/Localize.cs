namespace Lantern;

/// <summary>
/// Keeps the text on its object translated: it shows the current language's text for <see cref="Term"/>
/// when enabled, again whenever the language changes or everything is re-localized. A term without a
/// translation leaves the text as the scene set it.
/// </summary>
public sealed class Localize : Behaviour
{
    [NonSerialized] private Localization? _localization;
    [NonSerialized] private TextGraphic? _text;

    public string Term { get; set; } = "";

    protected override void OnEnable()
    {
        _localization = Localization.Current;
        if (_localization is null) return;
        _localization.Relocalized += OnLocalize;
        _localization.LanguageChanged += OnLanguageChanged;
        OnLocalize();
    }

    protected override void OnDisable()
    {
        if (_localization is null) return;
        _localization.Relocalized -= OnLocalize;
        _localization.LanguageChanged -= OnLanguageChanged;
        _localization = null;
    }

    private void OnLanguageChanged(string language) => OnLocalize();

    /// <summary>Translates the text now.</summary>
    public void OnLocalize()
    {
        if (!Enabled || _localization is null || !IsAlive) return;
        if (_text == null) _text = SceneObject.GetComponent<TextGraphic>();
        if (_text == null) return;
        string translated = _localization.GetTranslation(Term);
        if (translated.Length > 0 && translated != _text.Text) _text.Text = translated;
    }
}
