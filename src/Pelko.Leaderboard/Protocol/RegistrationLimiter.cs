using System.Net;

namespace Pelko.Leaderboard.Protocol;

/// <summary>New players an hour, per address, per network (an IPv4 /24, an IPv6 /64) and from
/// everywhere together, in memory: one address cannot make a crowd of top players, nor can a
/// block of addresses, nor thousands of them. Each service instance counts its own
/// registrations.</summary>
internal sealed class RegistrationLimiter(TrustSettings settings, TimeProvider? clock = null)
{
    private static readonly TimeSpan _hour = TimeSpan.FromHours(1);
    private const int SweepAbove = 100_000;

    private const string Everyone = "*";

    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Queue<DateTimeOffset>> _windows = new(StringComparer.Ordinal);

    /// <summary>Null when one more registration from this address is allowed; else which limit
    /// it meets ("address" or "network").</summary>
    public string? Check(IPAddress? remote)
    {
        var (address, network) = Keys(remote);
        var now = _clock.GetUtcNow();
        lock (_gate)
        {
            if (Count(address, now) >= Math.Max(1, settings.RegistrationsPerAddressPerHour)) return "address";
            if (Count(network, now) >= Math.Max(1, settings.RegistrationsPerNetworkPerHour)) return "network";
            if (settings.RegistrationsPerHour > 0 && Count(Everyone, now) >= settings.RegistrationsPerHour) return "hour";
            return null;
        }
    }

    /// <summary>A registration that made a player.</summary>
    public void Record(IPAddress? remote)
    {
        var (address, network) = Keys(remote);
        var now = _clock.GetUtcNow();
        lock (_gate)
        {
            if (_windows.Count > SweepAbove) Sweep(now);
            Window(address).Enqueue(now);
            Window(network).Enqueue(now);
            if (settings.RegistrationsPerHour > 0) Window(Everyone).Enqueue(now);
        }
    }

    /// <summary>The address as itself (an IPv4-mapped IPv6 address as IPv4) and its network.</summary>
    internal static (string Address, string Network) Keys(IPAddress? remote)
    {
        if (remote == null) return ("?", "?");
        if (remote.IsIPv4MappedToIPv6) remote = remote.MapToIPv4();
        byte[] bytes = remote.GetAddressBytes();
        string network = bytes.Length == 4
            ? $"{bytes[0]}.{bytes[1]}.{bytes[2]}.0/24"
            : new IPAddress([.. bytes.AsSpan(0, 8), .. new byte[8]]) + "/64";
        return (remote.ToString(), network);
    }

    private int Count(string key, DateTimeOffset now)
    {
        if (!_windows.TryGetValue(key, out var q)) return 0;
        while (q.Count > 0 && now - q.Peek() >= _hour) q.Dequeue();
        return q.Count;
    }

    private Queue<DateTimeOffset> Window(string key)
    {
        if (!_windows.TryGetValue(key, out var q)) _windows[key] = q = new Queue<DateTimeOffset>();
        return q;
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var key in _windows.Keys.ToList())
            if (Count(key, now) == 0) _windows.Remove(key);
    }
}
