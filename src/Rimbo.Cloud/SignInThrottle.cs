using System.Threading.RateLimiting;

namespace Rimbo.Cloud;

/// <summary>
/// Limits that keep guessing and flooding slow: sign-in attempts per user name and per client
/// address, and new anonymous players per address, each a fixed window of one minute. Every attempt
/// counts, whether it succeeds or not.
/// </summary>
internal sealed class SignInThrottle : IDisposable
{
    private readonly PartitionedRateLimiter<string> _perUser, _perAddress, _newPlayers;

    public SignInThrottle(CloudSettings s)
    {
        _perUser = Window(s.SignInsPerUserPerMinute);
        _perAddress = Window(s.SignInsPerAddressPerMinute);
        _newPlayers = Window(s.NewPlayersPerAddressPerMinute);
    }

    /// <summary>Takes one sign-in attempt for the name and the address; false when either is used up.</summary>
    public bool TrySignIn(string username, string address)
    {
        using var byAddress = _perAddress.AttemptAcquire(address);
        using var byUser = _perUser.AttemptAcquire(username.ToLowerInvariant());
        return byAddress.IsAcquired && byUser.IsAcquired;
    }

    public bool TryNewPlayer(string address)
    {
        using var lease = _newPlayers.AttemptAcquire(address);
        return lease.IsAcquired;
    }

    private static PartitionedRateLimiter<string> Window(int permits) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public void Dispose()
    {
        _perUser.Dispose();
        _perAddress.Dispose();
        _newPlayers.Dispose();
    }
}
