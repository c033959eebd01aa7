using Gumbop.Engine;
using Gumbop.Engine.UI;
namespace Gumbop;

/// <summary>Developer harness: loads the tables and prints the next common-table value on each A key.</summary>
public class TestScene : MonoBehaviour
{
    public int idx;

    protected override void Start() => TableLoader.Load();

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.A)) return;
        idx += 1;
        try
        {
            Debug.Log(TableLoader.Common.GetData(idx).Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            Debug.LogError($"TestScene: common table has no row {idx}: {e.Message}");
        }
    }
}
