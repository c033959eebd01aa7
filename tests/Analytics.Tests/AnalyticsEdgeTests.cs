/*
 * Tests edge cases of the event-logging storage and settings. The storage tests pass a record
 * through the JSON serializer and back, and save to a queue folder deleted behind the storage's
 * back. The settings test feeds zero, negative and blank values to EventLoggingDefaults.Create and
 * compares the resulting setup with the defaults, allowing for an environment variable that may
 * override the topic.
 */
using Tavrin.Analytics.EventLogging.Client;
using Tavrin.Analytics.EventLogging.Client.Storage;
using Tavrin.Analytics.EventLogging.Shared;

namespace Analytics.Tests;

/// <summary>Event-logging cases that single injected faults showed no other test to cover.</summary>
public class AnalyticsStorageEdgeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stored_boolean_keeps_its_value(bool value)
    {
        var record = new GameEventLogData("e", [new EventLogParam("flag", value), new EventLogParam("c", 'q')], [],
            default, default, LoggerOptions.Console);
        // The values are compared as objects, so the type must survive too: a 'q' that came back
        // as the string "q" would fail.
        var back = GameEventDataJsonSerializer.DeserializeFromBytes(GameEventDataJsonSerializer.SerializeToBytes(record));
        Assert.Equal(value, back.ParamList[0].value);
        Assert.Equal('q', back.ParamList[1].value);
    }

    [Fact]
    public async Task A_storage_folder_removed_while_running_is_made_again_and_the_event_kept()
    {
        using var dir = new TempDir();
        var storage = new LocalStorage(dir.Sub("q"), 10);
        // The constructor must already have made the folder, since deleting a missing one throws;
        // SaveAsync then has to create it anew.
        Directory.Delete(dir.Sub("q"), recursive: true);
        await storage.SaveAsync("k", [1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, await storage.DequeueAsync());
    }
}

[Collection(SdkCollection.Name)]
public class AnalyticsSettingsEdgeTests
{
    [Theory]
    [InlineData(0, 0, "  ", 10_000, 120_000, "gumbop.game-events")]
    [InlineData(-5, -1, "", 10_000, 120_000, "gumbop.game-events")]
    [InlineData(7, 3000, "mine", 7, 3000, "mine")]
    public void Unset_or_invalid_settings_fall_back_to_the_defaults(int maxFiles, int timeoutMs, string topic,
        int expectedMaxFiles, int expectedTimeoutMs, string expectedTopic)
    {
        var setup = EventLoggingDefaults.Create("u", new EventLoggingSettings
        {
            MaxFileCount = maxFiles,
            KafkaBootstrapServers = "k:9092",
            KafkaTopic = topic,
            KafkaMessageTimeoutMs = timeoutMs,
        });
        Assert.Equal(expectedMaxFiles, setup.MaxFileCount);
        Assert.Equal(expectedTimeoutMs, setup.Kafka!.MessageTimeoutMs);
        // A topic variable set on the machine running the tests beats the row's expected topic, so
        // it is read here too.
        string? topicOverride = Environment.GetEnvironmentVariable(EventLoggingSettings.TopicEnvironmentVariable);
        Assert.Equal(string.IsNullOrWhiteSpace(topicOverride) ? expectedTopic : topicOverride, setup.Kafka.Topic);
    }
}
