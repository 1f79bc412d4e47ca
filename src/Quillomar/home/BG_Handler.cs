using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.UI;

namespace Quillomar.Home;

/// <summary>
/// Cross-fades two page backgrounds as a paged view is scrolled: the back image shows the page the
/// scroll has passed, the front one the nearest page, fading in as the scroll comes close to it.
/// </summary>
public sealed class BG_Handler : Behaviour
{
    public Scrollbar? scrollbar;
    public Image? frontBg;
    public Image? backBg;
    public CanvasGroup? frontAlpha;
    public Sprite[] bgSprites = Array.Empty<Sprite>();
    public int totalStages;
    public int lastPageA;
    public int lastPageB;
    public float currentValue;
    public float currAlpha;

    protected override void Start()
    {
        totalStages = 20;
        // The view's own page count, where it has fewer pages than that.
        if (bgSprites.Length > 0) totalStages = Math.Min(totalStages, bgSprites.Length);
        scrollbar?.onValueChanged.AddListener(_ => UpdateBackgrounds());
        if (backBg != null && bgSprites.Length > 0) backBg.sprite = bgSprites[0];
        if (frontBg != null && bgSprites.Length > 0) frontBg.sprite = bgSprites[0];
        UpdateBackgrounds();
    }

    private Sprite? Page(int i) => bgSprites.Length == 0 ? null : bgSprites[Math.Clamp(i, 0, Math.Min(totalStages, bgSprites.Length) - 1)];

    public void UpdateBackgrounds()
    {
        float value = scrollbar?.value ?? 0f;
        float v = value * (totalStages - 1);
        currentValue = v;
        currAlpha = 1f - 2f * MathF.Abs(v - lastPageA);
        int nearest = (int)MathF.Round(v, MidpointRounding.AwayFromZero);
        if (lastPageA == nearest)
        {
            if (frontAlpha != null) frontAlpha.alpha = Math.Clamp(currAlpha, 0f, 1f);
        }
        else
        {
            lastPageA = nearest;
            if (frontBg != null) frontBg.sprite = Page(lastPageA);
            if (frontAlpha != null) frontAlpha.alpha = 0f;
        }
        int whole = (int)MathF.Floor(v);
        if (v != lastPageB && whole != lastPageB)
        {
            lastPageB = whole;
            if (backBg != null) backBg.sprite = Page(lastPageB);
        }
    }
}
