using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;

namespace Quillomar.Home;

/// <summary>
/// Lays the home screen out for the window's shape. A portrait window keeps the phone's column: the
/// stage card, then the progress buttons, Play and the streak under it. A landscape window (wider than
/// <see cref="landscapeFrom"/> times its height) puts the card on the left, taller, and the same
/// controls in a column on the right, centred between the bars, instead of a narrow column in the
/// middle with the sides empty. The same objects move; nothing is built twice.
/// </summary>
public sealed class HomeLayout : Behaviour
{
    /// <summary>The card's holder (stretched over the height, a card's width across).</summary>
    public RectTransform? card;
    /// <summary>What lies hidden behind the card in portrait, and moves with it so that it stays hidden.</summary>
    public RectTransform[] behindCard = Array.Empty<RectTransform>();
    /// <summary>The controls under the card, bottom-anchored in portrait.</summary>
    public RectTransform[] column = Array.Empty<RectTransform>();
    /// <summary>Width over height from which the window counts as landscape.</summary>
    public float landscapeFrom = 1.2f;
    /// <summary>In landscape, how far (reference units) the card's middle lies left and the column's right of the screen's middle.</summary>
    public float cardX = -560f, columnX = 560f;
    /// <summary>In landscape, how far the card's holder grows above and below (the card grows with it; less than 0 shrinks).</summary>
    public float cardGrowTop = -40f, cardGrowBottom = 310f;
    /// <summary>In landscape, how far the column rises, to stand in the middle between the bars.</summary>
    public float columnRise = 500f;

    private (Vector2 pos, Vector2 size)? _cardPortrait;
    private float[] _columnPortraitY = Array.Empty<float>();
    private Vector2 _laidOutFor;
    private bool _landscape;

    public bool IsLandscape => _landscape;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var screen = World.ScreenSize;
        if (screen == _laidOutFor) return;
        _laidOutFor = screen;
        bool landscape = screen.Y > 0 && screen.X / screen.Y >= landscapeFrom;
        // Sideways by the anchors, a fraction of the width, so that the parts' own positions (which
        // the home screen sets, the streak's to the middle) stay theirs.
        float width = GameObject.GetComponent<RectTransform>()?.RefSize.X ?? 1080f;
        float Across(float x) => landscape ? 0.5f + x / MathF.Max(1f, width) : 0.5f;
        if (card != null)
        {
            _cardPortrait ??= (card.anchoredPosition, card.sizeDelta);
            var (pos, size) = _cardPortrait.Value;
            SetAcross(card, Across(cardX));
            card.anchoredPosition = landscape ? new Vector2(pos.X, pos.Y + (cardGrowTop - cardGrowBottom) / 2) : pos;
            card.sizeDelta = landscape ? new Vector2(size.X, size.Y + cardGrowTop + cardGrowBottom) : size;
        }
        foreach (var r in behindCard) SetAcross(r, Across(cardX));
        if (landscape == _landscape && _columnPortraitY.Length == column.Length)
        {
            foreach (var r in column) SetAcross(r, Across(columnX));
            return;
        }
        if (_columnPortraitY.Length != column.Length) _columnPortraitY = column.Select(c => c.anchoredPosition.Y).ToArray();
        for (int i = 0; i < column.Length; i++)
        {
            SetAcross(column[i], Across(columnX));
            column[i].anchoredPosition = new Vector2(column[i].anchoredPosition.X, _columnPortraitY[i] + (landscape ? columnRise : 0));
        }
        _landscape = landscape;
    }

    private static void SetAcross(RectTransform r, float x)
    {
        r.anchorMin = new Vector2(x, r.anchorMin.Y);
        r.anchorMax = new Vector2(x, r.anchorMax.Y);
    }
}
