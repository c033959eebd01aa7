/*
 * Displays start-up progress on an optional gauge, fed by UILoadingPresenter each frame.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

public class UILoadingView : View
{
    public Slider? loadingGauge;

    public float Loading
    {
        set
        {
            if (loadingGauge != null) loadingGauge.value = value;
        }
    }
}
