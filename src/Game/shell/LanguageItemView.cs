/*
 * Lets the player pick one language from a list. A click writes the item's code to Localization,
 * and the redraw comes back through the LanguageChanged event that each item subscribes to in
 * Start, so the items need not know of one another.
 */
using Engine;
using Engine.UI;

namespace Game.Shell;

/// <summary>One language of the language list: chosen, it becomes the game's language; it shows whether it is.</summary>
public sealed class LanguageItemView : Component
{
    public static readonly Color UnselectedColor = Color.FromBytes(101, 129, 212, 255);

    public string lang = "";
    public Image? image;
    public Label? text;
    public Sprite? defaultSprite;
    public Sprite? selectSprite;
    private bool _initialized;
    public Node? tickGo;

    private readonly Action<string> _onLanguageChanged;

    public LanguageItemView() => _onLanguageChanged = _ => ShowState();

    protected override void Start()
    {
        tickGo = Node.Find("Tick");
        image = GetComponent<Image>();
        ShowState();
        Localization.LanguageChanged += _onLanguageChanged;
        _initialized = true;
    }

    protected override void OnDestroy()
    {
        // Without a completed Start there is no subscription to take back.
        if (_initialized) Localization.LanguageChanged -= _onLanguageChanged;
    }

    /// <summary>The item's control.</summary>
    public void ChangeLanguage()
    {
        // An item with no language code leaves the current language alone.
        if (lang.Length == 0) return;
        Localization.CurrentLanguage = lang;
    }

    /// <summary>
    /// Case is ignored, so "EN" and "en" count as the same language.
    /// </summary>
    public bool IsSelected => string.Equals(lang, Localization.CurrentLanguage, StringComparison.OrdinalIgnoreCase);

    private void ShowState()
    {
        bool selected = IsSelected;
        if (text != null) text.Color = selected ? Color.White : UnselectedColor;
        if (image != null) image.Sprite = selected ? selectSprite : defaultSprite;
        tickGo?.SetActive(selected);
    }
}
