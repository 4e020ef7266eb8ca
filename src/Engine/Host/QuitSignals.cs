using System.Runtime.InteropServices;

namespace RailStrike.Engine;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP into a request to quit the way closing the window does (the quit save
/// included): the first signal sets <see cref="Requested"/>, which the host's loop reads between frames; a second
/// one, when the first is not yet answered, ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    volatile bool requested;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"quit signal {signal} cannot be handled here: {e.Message}");
            }
        }
    }

    /// <summary>True once a quit signal arrived.</summary>
    public bool Requested => requested;

    /// <summary>The signal that asked to quit, for the log.</summary>
    public PosixSignal? Signal { get; private set; }

    void OnSignal(PosixSignalContext context)
    {
        if (requested) return; // the default action ends the process
        Signal = context.Signal;
        requested = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
