using Gumbop.Engine;
using Gumbop.Engine.UI;

using Gumbop.Engine;

namespace Gumbop;

/// <summary>
/// The geometry and gesture rules shared by the home carousel and the story book: panels sit on a
/// strip at fixed steps, the strip moves so the chosen panel is centred, and a release more than
/// <see cref="SwipeThreshold"/> world units from the press moves one panel.
/// </summary>
public static class Carousel
{
    public const float FirstPanelX = 568f;
    public const float PanelStep = 766f;
    public const float CentreOffset = 200f;
    public const float SwipeThreshold = 2f;
    public const float SnapDuration = 0.3f;
    /// <summary>Panels on each side of the centred one that stay active.</summary>
    public const int VisibleSide = 2;

    public static float PanelX(int index) => FirstPanelX + PanelStep * index;

    /// <summary>Local x of the strip that centres a panel of <paramref name="panelWidth"/> at <paramref name="panelX"/>.</summary>
    public static float CentredStripX(float panelWidth, float panelX) => panelWidth * 0.5f - panelX + CentreOffset;

    /// <summary>-1, 0 or +1: the move a release at <paramref name="upX"/> asks for after a press at <paramref name="downX"/>.</summary>
    public static int SwipeStep(float downX, float upX)
    {
        var dx = upX - downX;
        if (dx < -SwipeThreshold) return 1;
        if (dx > SwipeThreshold) return -1;
        return 0;
    }

    /// <summary>A press on the strip: stops its snap and remembers where strip and finger were.</summary>
    public static void Press(Transform strip, Vector3 pointer, out Vector3 stripAtPress, out Vector3 pointerAtPress)
    {
        strip.DOKill();
        stripAtPress = strip.localPosition;
        pointerAtPress = pointer;
    }

    /// <summary>The strip follows the finger's horizontal travel since the press, in the strip's own units.</summary>
    public static void Drag(Transform strip, Vector3 pointer, Vector3 stripAtPress, Vector3 pointerAtPress)
    {
        var delta = strip.InverseTransformVector(new Vector3(pointerAtPress.x - pointer.x, 0f, 0f));
        strip.localPosition = stripAtPress - delta;
    }

    public static int Clamp(int index, int count) => count <= 0 ? 0 : Math.Clamp(index, 0, count - 1);

    /// <summary>
    /// Whether panel <paramref name="panel"/> is shown when <paramref name="centre"/> is centred: the centre and two
    /// on each side, counted around the ring of <paramref name="count"/> panels (wrapped once).
    /// </summary>
    public static bool IsPanelVisible(int panel, int centre, int count)
    {
        // Offsets run from -2 to count - 3, so each panel is visited exactly once.
        for (var d = -VisibleSide; d <= count - 3; d++)
        {
            if (Wrap(centre + d, count) == panel) return d <= VisibleSide;
        }
        return false;
    }

    /// <summary>Index around the ring; a true modulo so a list of one or two songs cannot step outside it.</summary>
    public static int Wrap(int index, int count)
    {
        if (count <= 0) return 0;
        var r = index % count;
        return r < 0 ? r + count : r;
    }
}
