using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.UI;

namespace Quillomar.Home;

/// <summary>Nudges a scroll view's content by a hair, so that the view settles its layout and clamping again.</summary>
public sealed class ScrollFixer : Behaviour
{
    public ScrollRect? scrollToFix;

    public void Fix()
    {
        var content = scrollToFix?.content;
        if (content == null) return;
        content.anchoredPosition += new Vector2(0, 0.001f);
    }
}
