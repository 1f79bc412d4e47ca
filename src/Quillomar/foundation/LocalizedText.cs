using Quillomar.Engine.Core;
using Quillomar.Engine.UI;
using Quillomar.Platform;

namespace Quillomar.Foundation;

/// <summary>Keeps a text in the current language: it shows its key's text and follows every language switch.</summary>
public sealed class LocalizedText : Behaviour
{
    public string key = "";
    /// <summary>Optional composite: "{0}" stands for the localised text.</summary>
    public string format = "{0}";
    private Text? _text;

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        Localization.Current.CultureChanged += OnCulture;
        Refresh();
    }

    protected override void OnDestroy() => Localization.Current.CultureChanged -= OnCulture;

    private void OnCulture(string _) => Refresh();

    public void Refresh()
    {
        if (_text != null && key.Length > 0) _text.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, Localization.Current.Get(key));
    }

    /// <summary>Gives a text a new key; one that follows the language keeps following it.</summary>
    public static void SetKey(Text? text, string key)
    {
        if (text == null) return;
        if (text.GameObject.GetComponent<LocalizedText>() is { } lt)
        {
            lt.key = key;
            lt.Refresh();
        }
        else text.text = Localization.Current.Get(key);
    }

    /// <summary>Adds a localised text to a text object.</summary>
    public static Text Bind(Text text, string key)
    {
        text.GameObject.AddComponent(new LocalizedText { key = key });
        text.text = Localization.Current.Get(key);
        return text;
    }
}
