using Gumbop.Engine;

namespace Gumbop.Platform.Attribution;

/// <summary>The attribution SDK: holds the customer user id it is given and reports it in the log.</summary>
public static class Attribution
{
    private static readonly object _lock = new();
    private static string? _customerUserId;

    public static string? CustomerUserId { get { lock (_lock) return _customerUserId; } }

    /// <summary>Raised when the id changes, with the new id.</summary>
    public static event Action<string>? CustomerUserIdChanged;

    public static void SetCustomerUserId(string customerUserId)
    {
        ArgumentNullException.ThrowIfNull(customerUserId);
        lock (_lock)
        {
            if (_customerUserId == customerUserId) return;
            _customerUserId = customerUserId;
        }
        Debug.Log($"[Attribution] customer user id = {customerUserId}");
        CustomerUserIdChanged?.Invoke(customerUserId);
    }

    /// <summary>Forgets the id (tests).</summary>
    public static void Reset()
    {
        lock (_lock) _customerUserId = null;
    }
}
