using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>A dot widget: active exactly while its node (type + value) is on.</summary>
public class ReddotObject : MonoBehaviour
{
    public ReddotType type;
    public int value;

    public int Key => (int)type + value;

    public void Init(ReddotType reddotType, int value)
    {
        type = reddotType;
        this.value = value;
    }

    public void SetOn()
    {
        gameObject.SetActive(ReddotManager.Instance.IsOn(Key));
    }
}
