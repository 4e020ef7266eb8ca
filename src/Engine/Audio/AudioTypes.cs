namespace RailStrike.Engine.Audio;

/// <summary>Result of a sound-engine call; only <see cref="Success"/> means it happened.</summary>
public enum AudioResult { Success = 1, Fail = 2, BankNotFound = 3, EventNotFound = 4, NotRegistered = 5, InvalidParameter = 6 }

/// <summary>Which callbacks a post asks for.</summary>
[Flags]
public enum AudioCallbackFlags { None = 0, EndOfEvent = 1 }

/// <summary>Kind of a delivered event callback.</summary>
public enum AudioCallbackType { EndOfEvent = 0 }

/// <summary>What an event callback is told.</summary>
public sealed record AudioCallbackInfo(GameObject? GameObject, uint PlayingId, string EventName);

/// <summary>Called on the main thread for the callbacks a post asked for.</summary>
public delegate void AudioEventCallback(object? cookie, AudioCallbackType type, AudioCallbackInfo info);

/// <summary>Actions on the playing instances of an event.</summary>
public enum AudioAction { Stop, Pause, Resume }

/// <summary>Shape of a fade.</summary>
public enum AudioCurve { Linear, Log, Exp, SCurve, Constant }
