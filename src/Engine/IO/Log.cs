namespace RailStrike.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Development log. The start-up sequence switches output off; <see cref="ForceEnabled"/>
/// (the <c>--log</c> flag or <c>RAILSTRIKE_LOG=1</c>) keeps it on. Listeners always hear every line,
/// so tests can check what was reported whatever the switch says.
/// </summary>
public static class Log
{
    static bool enabled = true;

    /// <summary>Keeps output on even after the game switches it off.</summary>
    public static bool ForceEnabled { get; set; } = Environment.GetEnvironmentVariable("RAILSTRIKE_LOG") == "1";

    /// <summary>The global output switch.</summary>
    public static bool Enabled
    {
        get => enabled || ForceEnabled;
        set => enabled = value;
    }

    /// <summary>Raised for every line, written or not.</summary>
    public static event Action<LogLevel, string>? Listener;

    /// <summary>Where written lines go; standard error by default.</summary>
    public static TextWriter Output { get; set; } = Console.Error;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    static void Write(LogLevel level, string message)
    {
        Listener?.Invoke(level, message);
        if (!Enabled) return;
        try
        {
            Output.WriteLine(level switch
            {
                LogLevel.Warning => "[warn] " + message,
                LogLevel.Error => "[error] " + message,
                _ => message,
            });
        }
        catch (IOException)
        {
            // A closed console must never take the game down.
        }
    }
}
