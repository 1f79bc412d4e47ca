using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Platform;

namespace Quillomar.Missions;

/// <summary>One loading-screen tip: an icon and the localisation key of its text.</summary>
public sealed class Tip
{
    public Sprite? icon;
    public string info = "";
}

/// <summary>
/// Shows a numbered tip on the loading overlay while a level loads: in order the first time through,
/// then at random once every tip has been seen.
/// </summary>
public sealed class TipsController : Behaviour
{
    public List<Tip> tips = new();
    public Image? tipImage;
    public Text? tipText;
    public int tipsProgress;

    protected override void Awake()
    {
        tipsProgress = PlayerPrefs.GetInt(SaveKeys.TipsProgress);
        // The tip on show follows the language, which the start may choose after the first tip is up.
        Localization.Current.CultureChanged += OnCulture;
        NextTip();
    }

    protected override void OnDestroy() => Localization.Current.CultureChanged -= OnCulture;

    private void OnCulture(string _)
    {
        if (Shown >= 0 && Shown < tips.Count) SetTip(Shown);
    }

    public void NextTip()
    {
        if (tips.Count == 0) return;
        if (tipsProgress >= tips.Count)
        {
            SetTip(GameRandom.Range(0, tips.Count));
            return;
        }
        SetTip(tipsProgress);
        tipsProgress++;
        PlayerPrefs.SetInt(SaveKeys.TipsProgress, tipsProgress);
    }

    public void SetTip(int tipNumber)
    {
        var tip = tips[tipNumber];
        if (tipImage != null) tipImage.sprite = tip.icon;
        if (tipText != null)
        {
            var loc = Localization.Current;
            tipText.text = loc.Get("TXT_Tip") + " #" + (tipNumber + 1) + "\n" + loc.Get(tip.info);
        }
        Shown = tipNumber;
    }

    /// <summary>The tip on show (for the screen and for tests).</summary>
    public int Shown { get; private set; } = -1;

    public bool hasRandomTip() => tipsProgress >= tips.Count;
}
