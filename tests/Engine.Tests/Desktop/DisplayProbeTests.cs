/*
 * Checks how DisplayProbe.Parse reads X display names: local ones yield a socket path with port 0,
 * ones with a host yield that host and a port, and other text yields null.
 */
using RailStrike.Engine.Raylib;

namespace RailStrike.Engine.Tests.Desktop;

public class DisplayProbeTests
{
    /// <summary>
    /// The port is 6000 plus the display number, so display 10 gives 6010; the screen after the dot
    /// is dropped.
    /// </summary>
    [Theory]
    [InlineData(":0", "/tmp/.X11-unix/X0", null, 0)]
    [InlineData(":99.0", "/tmp/.X11-unix/X99", null, 0)]
    [InlineData("unix:1", "/tmp/.X11-unix/X1", null, 0)]
    [InlineData("localhost:10.0", null, "localhost", 6010)]
    [InlineData("192.168.1.5:2", null, "192.168.1.5", 6002)]
    public void Display_names_point_to_a_socket_or_a_port(string display, string? socket, string? host, int port) =>
        Assert.Equal((socket, host, port), DisplayProbe.Parse(display));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("wayland-0")]
    [InlineData(":x")]
    [InlineData(":-1")]
    public void Other_names_are_not_displays(string? display) => Assert.Null(DisplayProbe.Parse(display));
}
