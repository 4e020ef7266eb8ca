using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Motion;

/// <summary>A headless host on 1/16 s frames, which keep the virtual clock exact in binary floating point.</summary>
public static class VirtualTime
{
    public const double Frame = 1.0 / 16.0;

    /// <summary>A host past its first frame (which has no elapsed time).</summary>
    public static HeadlessHost Host()
    {
        var host = new HeadlessHost(frameSeconds: Frame);
        host.Step();
        return host;
    }

    public static void Seconds(HeadlessHost host, double s) => host.Step((int)Math.Round(s / Frame));
}
