using System.Net.Sockets;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// Checks that an X display can be reached before the window opens. The bundled windowing layer speaks X11 only
/// (Wayland desktops serve it through XWayland), and it crashes the process instead of failing when no display
/// answers, so the host asks first and reports plainly.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Where an X display name points: a local socket path, or a host and TCP port. Null when the name is not a display name.</summary>
    public static (string? socketPath, string? host, int port)? Parse(string? display)
    {
        if (string.IsNullOrWhiteSpace(display)) return null;
        var colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number) || number > 10000)
            return null;
        if (host.Length == 0 || host == "unix") return ($"/tmp/.X11-unix/X{number}", null, 0);
        if (host.StartsWith('/')) return (display[..colon], null, 0); // a launchd-style socket path
        return (null, host, 6000 + number);
    }

    /// <summary>Null when the display in DISPLAY answers; otherwise why not (for the user).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "no X display (DISPLAY is not set): RailStrike needs an X11 desktop, or Wayland with XWayland, and OpenGL 3.3";
        var target = Parse(display);
        if (target == null) return $"DISPLAY=\"{display}\" is not a display name";
        return Reachable(target.Value) ? null : $"the X display \"{display}\" does not answer";
    }

    static bool Reachable((string? socketPath, string? host, int port) t)
    {
        try
        {
            if (t.socketPath != null)
            {
                // Servers listen on the abstract socket, the file socket or both.
                foreach (var path in new[] { "\0" + t.socketPath, t.socketPath })
                {
                    try
                    {
                        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                        s.Connect(new UnixDomainSocketEndPoint(path));
                        return true;
                    }
                    catch (SocketException) { }
                }
                return false;
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(t.host!, t.port).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}
