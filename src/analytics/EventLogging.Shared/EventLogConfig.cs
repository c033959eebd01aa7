namespace Tavrin.Analytics.EventLogging.Shared;

/// <summary>The game's logging configuration, fixed for the process.</summary>
public readonly record struct EventLogConfig(string GameId, string Env, string SenderType, string LogApiVersion);
