using Gumbop.Engine;

namespace Gumbop.Platform.GameServices;

public enum ServicesInitializationState
{
    Uninitialized,
    Initializing,
    Initialized,
}

/// <summary>Options of the game-services start-up: the environment the services run against.</summary>
public sealed class InitializationOptions
{
    public const string DefaultEnvironment = "production";

    public string EnvironmentName { get; private set; } = DefaultEnvironment;

    public InitializationOptions SetEnvironmentName(string environmentName)
    {
        if (string.IsNullOrWhiteSpace(environmentName))
            throw new ArgumentException("An environment name is required.", nameof(environmentName));
        // Environment names are short identifiers, never paths or markup.
        foreach (char c in environmentName)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
                throw new ArgumentException($"Invalid environment name \"{environmentName}\".", nameof(environmentName));
        EnvironmentName = environmentName;
        return this;
    }
}

/// <summary>
/// The game-services SDK: initialised once with an environment name, which it holds and reports
/// in the log. A second initialisation with the same environment completes at once; one with
/// another environment fails, as the services cannot switch environments in a running app.
/// </summary>
public static class GameServicesCore
{
    private static readonly object _lock = new();
    private static Task? _initialization;
    private static string? _environmentName;
    private static ServicesInitializationState _state;

    public static ServicesInitializationState State { get { lock (_lock) return _state; } }
    public static string? EnvironmentName { get { lock (_lock) return _environmentName; } }

    public static Task InitializeAsync() => InitializeAsync(new InitializationOptions());

    public static Task InitializeAsync(InitializationOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (_lock)
        {
            if (_initialization != null)
            {
                if (_environmentName == options.EnvironmentName) return _initialization;
                return Task.FromException(new InvalidOperationException(
                    $"Game services are already initialized for \"{_environmentName}\"; cannot switch to \"{options.EnvironmentName}\"."));
            }
            _environmentName = options.EnvironmentName;
            _state = ServicesInitializationState.Initializing;
            _initialization = RunAsync(options.EnvironmentName);
            return _initialization;
        }
    }

    private static async Task RunAsync(string environment)
    {
        // A real SDK reaches its servers here; the stand-in finishes on a worker thread.
        await Task.Run(() => { }).ConfigureAwait(false);
        lock (_lock) _state = ServicesInitializationState.Initialized;
        Debug.Log($"[GameServices] initialized, environment = {environment}");
    }

    /// <summary>Back to uninitialised (tests).</summary>
    public static void Reset()
    {
        lock (_lock)
        {
            _initialization = null;
            _environmentName = null;
            _state = ServicesInitializationState.Uninitialized;
        }
    }
}
