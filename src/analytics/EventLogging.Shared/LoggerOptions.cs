namespace Tavrin.Analytics.EventLogging.Shared;

/// <summary>Which kinds of logger an event goes to. <see cref="Default"/> means "the manager's defaults".</summary>
[Flags]
public enum LoggerOptions
{
    Default = 0,
    Console = 1,
    Attribution = 2,
    GoogleCloudLogging = 4,
    Kafka = 1024,
    All = 1073741823,
}
