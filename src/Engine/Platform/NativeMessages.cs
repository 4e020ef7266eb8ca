namespace RailStrike.Engine;

/// <summary>
/// Text messages from the phone's side to named scene objects and methods, as the Android side addresses
/// the game. Receivers register a handler under their object's name and a method name; a message is queued
/// through the <see cref="PlatformQueue"/> and delivered on the main thread in a later frame.
/// </summary>
/// <remarks>
/// Messages can only come from code in this process (the stand-ins of the phone's side and tests). Nothing
/// listens on a socket, a pipe, a file or the command line for them, and nothing may: a message can carry
/// an advertisement's reward, so an outside sender could pay itself.
/// </remarks>
public sealed class NativeMessages : EngineSystem
{
    readonly Dictionary<(string obj, string method), Action<string?>> receivers = new();

    /// <summary>The message bus of the current runtime.</summary>
    public static NativeMessages Current => Runtime.Current.GetSystem<NativeMessages>();

    /// <summary>Makes <paramref name="handler"/> the receiver of <paramref name="method"/> on the object <paramref name="objectName"/>.</summary>
    public void Register(string objectName, string method, Action<string?> handler) => receivers[(objectName, method)] = handler;

    /// <summary>Removes the receiver, when it is still <paramref name="handler"/>.</summary>
    public void Unregister(string objectName, string method, Action<string?> handler)
    {
        if (receivers.TryGetValue((objectName, method), out var h) && h == handler) receivers.Remove((objectName, method));
    }

    /// <summary>Queues a message; one without a receiver at delivery is dropped with a warning.</summary>
    public void Send(string objectName, string method, string? text, double delaySeconds = 0) =>
        PlatformQueue.Current.Post(() =>
        {
            if (receivers.TryGetValue((objectName, method), out var handler)) handler(text);
            else Log.Warning($"NativeMessages: no receiver {objectName}.{method}; message dropped");
        }, delaySeconds);
}
