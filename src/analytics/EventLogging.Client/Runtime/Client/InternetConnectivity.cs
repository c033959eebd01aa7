using System.Net.NetworkInformation;

namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>
/// The operating system's view of the network: connected when any interface other than loopback
/// is up. The answer is cached and refreshed on the OS's change notification, and at most once a
/// second otherwise, because asking enumerates every interface.
/// A change is therefore seen within about a second.
/// </summary>
public sealed class NetworkInternetConnectivity : IInternetConnectivity, IDisposable
{
    private static readonly long RefreshTicks = TimeSpan.FromSeconds(1).Ticks;
    private volatile bool _connected;
    private long _checkedAt;
    private int _refreshing;

    public NetworkInternetConnectivity()
    {
        Refresh();
        try { NetworkChange.NetworkAvailabilityChanged += OnAvailabilityChanged; }
        catch (PlatformNotSupportedException) { }
        catch (NetworkInformationException) { }
    }

    public bool IsConnected
    {
        get
        {
            // A stale answer is refreshed on the thread pool; the caller (an SDK or game thread) never waits for it.
            if (DateTime.UtcNow.Ticks - Interlocked.Read(ref _checkedAt) > RefreshTicks
                && Interlocked.CompareExchange(ref _refreshing, 1, 0) == 0)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static self =>
                {
                    try { self.Refresh(); }
                    finally { Volatile.Write(ref self._refreshing, 0); }
                }, this, preferLocal: false);
            }
            return _connected;
        }
    }

    private void OnAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e)
    {
        _connected = e.IsAvailable;
        Interlocked.Exchange(ref _checkedAt, DateTime.UtcNow.Ticks);
    }

    private void Refresh()
    {
        bool connected;
        try { connected = NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { connected = false; }
        _connected = connected;
        Interlocked.Exchange(ref _checkedAt, DateTime.UtcNow.Ticks);
    }

    public void Dispose()
    {
        try { NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged; }
        catch (PlatformNotSupportedException) { }
    }
}

/// <summary>A connectivity switch set by hand: the game's "--offline" mode and tests.</summary>
public sealed class FixedInternetConnectivity(bool isConnected) : IInternetConnectivity
{
    private volatile bool _isConnected = isConnected;

    public bool IsConnected
    {
        get => _isConnected;
        set => _isConnected = value;
    }
}
