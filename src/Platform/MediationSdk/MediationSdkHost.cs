namespace Gumbop.Platform.MediationSdk;

/// <summary>The mediation SDK of this process: the house network unless a host or a test put another in.</summary>
public static class MediationSdkHost
{
    private static IMediationSdk? current;

    public static IMediationSdk Current
    {
        get => Volatile.Read(ref current) ?? HouseAdNetwork.Shared;
        set => Volatile.Write(ref current, value);
    }
}
