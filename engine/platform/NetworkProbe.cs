using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace StuntCycle.Engine.Platform;

/// <summary>
/// Whether the machine has a network connection other than loopback. Reading it never blocks: the
/// answer comes from a cache that a background task refreshes when it is a few seconds old.
/// </summary>
public static class NetworkProbe
{
    private const long RefreshMs = 5000;
    private static volatile bool _reachable;
    private static long _checkedAt = long.MinValue;
    private static int _refreshing;

    public static bool Reachable
    {
        get
        {
            if (Environment.TickCount64 - Interlocked.Read(ref _checkedAt) > RefreshMs) RefreshInBackground();
            return _reachable;
        }
    }

    /// <summary>Checks now on the calling thread (used once at start-up, before the first frame).</summary>
    public static bool Refresh()
    {
        _reachable = Check();
        Interlocked.Exchange(ref _checkedAt, Environment.TickCount64);
        return _reachable;
    }

    public static void RefreshInBackground()
    {
        if (Interlocked.Exchange(ref _refreshing, 1) == 1) return;
        Interlocked.Exchange(ref _checkedAt, Environment.TickCount64);
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { Refresh(); }
            finally { Interlocked.Exchange(ref _refreshing, 0); }
        }, null);
    }

    private static bool Check()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up && ni.OperationalStatus != OperationalStatus.Unknown) continue;
                if (ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in ni.GetIPProperties().UnicastAddresses)
                {
                    var ip = a.Address;
                    if (System.Net.IPAddress.IsLoopback(ip)) continue;
                    if (ip.AddressFamily == AddressFamily.InterNetworkV6 && (ip.IsIPv6LinkLocal || ip.IsIPv6SiteLocal)) continue;
                    if (ip.AddressFamily == AddressFamily.InterNetwork)
                    {
                        var b = ip.GetAddressBytes();
                        if (b[0] == 169 && b[1] == 254) continue; // link-local, no real network behind it
                    }
                    return true;
                }
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Debug($"network check failed: {e.Message}");
        }
        return false;
    }
}
