using System.Buffers.Binary;

namespace Tavrin.Scripting.Encryption;

/// <summary>Process-wide source of masks and salts.</summary>
public sealed class SecureRandom
{
    private static SecureRandom? _instance;
    private static readonly object InstanceGate = new();

    private readonly Random _generator;

    private SecureRandom()
    {
        _generator = new Random(Guid.NewGuid().GetHashCode());
    }

    public static SecureRandom GetOrCreate()
    {
        var instance = Volatile.Read(ref _instance);
        if (instance != null) return instance;
        lock (InstanceGate)
            return _instance ??= new SecureRandom();
    }

    public Random GetGenerator() => _generator;

    /// <summary>Any 32-bit value, negative ones included.</summary>
    public int NextInt()
    {
        Span<byte> bytes = stackalloc byte[4];
        NextBytes(bytes);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    public void NextBytes(Span<byte> buffer)
    {
        // System.Random is not thread-safe and a racing caller can break its state for good; the ad and
        // logging threads may build masked values too, so calls are serialized here.
        lock (_generator)
            _generator.NextBytes(buffer);
    }
}
