using Gumbop.Engine;
using Gumbop.Platform.GameServices;

namespace Gumbop;

/// <summary>Starts the game-services SDK when its scene starts, for the environment set in the scene.</summary>
public class InitGameServices : MonoBehaviour
{
    public string environment = InitializationOptions.DefaultEnvironment;

    /// <summary>The start-up begun by <see cref="Start"/>; completes also when it failed (failures are ignored).</summary>
    public Task Initialization { get; private set; } = Task.CompletedTask;

    protected override void Start() => Initialization = InitializeAsync();

    public async Task InitializeAsync()
    {
        try
        {
            await GameServicesCore.InitializeAsync(new InitializationOptions().SetEnvironmentName(environment));
        }
        catch (Exception)
        {
            // The game runs without game services; the SDK reports its own trouble.
        }
    }
}
