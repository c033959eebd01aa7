using Tavrin.Analytics.EventLogging.Shared;

namespace Tavrin.Analytics.EventLogging.Client.Storage;

/// <summary>Turns an event into the bytes of its file and back; a read-back record equals the saved one.</summary>
public interface IGameEventDataSerializable
{
    Task<byte[]> Serialize(GameEventLogData data);
    Task<GameEventLogData> Deserialize(byte[] bytes);
}
