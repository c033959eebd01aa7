using Gumbop.Engine;
namespace Gumbop;

/// <summary>Starts the whole game when the main scene starts.</summary>
public class GameScene : MonoBehaviour
{
    protected override void Start() => GameManager.Instance.Init();
}
