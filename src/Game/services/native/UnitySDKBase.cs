using System.Text.Json;
using RailStrike.Engine;

namespace Pavstore;

/// <summary>The receiver of the native SDK's messages; every operation gets the message's whole JSON text.</summary>
public interface IBaseComponentAchieve
{
    void InitSDKServer(string json);
    void BeginThirdLogin(string json);
    void DoBasePay(string json);
    void Exit(string json);
    void GameLogout(string json);
    void GetGameInfo(string json);
    void IsShowFloatWindow(string json);
    void OpenUserCenter(string json);
    void SubmitPlayer(string json);
    void DoSpecialMsg(string json);
}

/// <summary>This game's receiver: it has no account, payment or user-centre services, so every operation does nothing.</summary>
public class BaseComponentAchieve : IBaseComponentAchieve
{
    public virtual void InitSDKServer(string json) { }
    public virtual void BeginThirdLogin(string json) { }
    public virtual void DoBasePay(string json) { }
    public virtual void Exit(string json) { }
    public virtual void GameLogout(string json) { }
    public virtual void GetGameInfo(string json) { }
    public virtual void IsShowFloatWindow(string json) { }
    public virtual void OpenUserCenter(string json) { }
    public virtual void SubmitPlayer(string json) { }
    public virtual void DoSpecialMsg(string json) { }
}

/// <summary>
/// The bridge between a native SDK and the game: listeners named by text, text handlers, and JSON messages
/// dispatched by their "type". Names resolve only through the explicit handler table
/// (<see cref="RegisterHandler"/>), never by looking types or methods up by name, and the messages only come
/// from code in this process.
/// </summary>
public static class UnitySDKBase
{
    // The current runtime's listeners, handlers and receiver.
    sealed class Bridge
    {
        public readonly List<(string assembly, string classAndMethod)> listenerList = new();
        public readonly Dictionary<(string assembly, string cls, string method), Func<object?[], object?>> handlers = new();
        public Action<string>? listenerAction;
        public IBaseComponentAchieve? instanceObject;
        public Func<IBaseComponentAchieve> receiverFactory = () => new BaseComponentAchieve();
    }

    static Bridge S => Talmor.Common.RuntimeState<Bridge>.Current;
    static List<(string assembly, string classAndMethod)> _listenerList => S.listenerList;
    static Dictionary<(string assembly, string cls, string method), Func<object?[], object?>> handlers => S.handlers;
    static Action<string>? mListenerAction { get => S.listenerAction; set => S.listenerAction = value; }

    /// <summary>Makes the receiver of <see cref="SendMsgToSDK"/> (the game's own by default).</summary>
    public static Func<IBaseComponentAchieve> ReceiverFactory { get => S.receiverFactory; set => S.receiverFactory = value; }

    static readonly (int type, Action<IBaseComponentAchieve, string> call)[] table =
    [
        (1000, (r, j) => r.InitSDKServer(j)),
        (1001, (r, j) => r.BeginThirdLogin(j)),
        (1002, (r, j) => r.GameLogout(j)),
        (1003, (r, j) => r.Exit(j)),
        (1004, (r, j) => r.OpenUserCenter(j)),
        (1006, (r, j) => r.IsShowFloatWindow(j)),
        (1007, (r, j) => r.GetGameInfo(j)),
        (1008, (r, j) => r.SubmitPlayer(j)),
        (1009, (r, j) => r.DoBasePay(j)),
    ];

    /// <summary>Adds a handler that a listener pair or <see cref="ProcessMethod"/> can name.</summary>
    public static void RegisterHandler(string assemblyName, string className, string methodName, Func<object?[], object?> handler) =>
        handlers[(assemblyName, className, methodName)] = handler;

    public static void AddListener(string assemblyName, string classAndMethod) => _listenerList.Add((assemblyName, classAndMethod));

    public static void RemoveListener(string assemblyName, string classAndMethod)
    {
        var matches = _listenerList.Where(p => p.assembly == assemblyName && p.classAndMethod == classAndMethod).ToList();
        foreach (var m in matches) _listenerList.Remove(m);
    }

    public static void CallListeners(string text)
    {
        foreach (var (assembly, classAndMethod) in _listenerList.ToArray())
        {
            try { ProcessMethod(assembly, classAndMethod, [text]); }
            catch (Exception e) { Log.Error("CallListeners:" + e.Message); }
        }
    }

    /// <summary>Calls the handler registered under the module, class and method names; null when there is none.</summary>
    public static object? ProcessMethod(string assemblyName, string classMethod, object?[] parameters)
    {
        var dot = classMethod.LastIndexOf('.');
        if (dot <= 0 || dot == classMethod.Length - 1) return null;
        return handlers.TryGetValue((assemblyName, classMethod[..dot], classMethod[(dot + 1)..]), out var h) ? h(parameters) : null;
    }

    public static void AddSDKListener(Action<string> action) => mListenerAction += action;
    public static void RemoveSDKListener(Action<string> action) => mListenerAction -= action;
    public static void CallSDKListeners(string text) => mListenerAction?.Invoke(text);

    /// <summary>Dispatches one message {"type": ..., ...} to the receiver's operation for its type.</summary>
    public static void SendMsgToSDK(string data)
    {
        try
        {
            var bridge = S;
            var receiver = bridge.instanceObject ??= bridge.receiverFactory();
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the message is not a JSON object");
            if (!doc.RootElement.TryGetProperty("type", out var t) || t.ValueKind == JsonValueKind.Null) throw new JsonException("the message has no \"type\"");
            var type = t.ValueKind == JsonValueKind.String ? t.GetString() ?? "" : t.GetRawText();
            var call = int.TryParse(type, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
                ? table.FirstOrDefault(e => e.type == n).call : null;
            (call ?? ((r, j) => r.DoSpecialMsg(j)))(receiver, data);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error("UnitySDKBase.SendMsgToSDK: " + e.Message);
        }
    }
}
