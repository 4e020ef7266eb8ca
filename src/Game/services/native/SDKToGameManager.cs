using System.Globalization;
using RailStrike.Engine;
using com.kestrune.ZelkTool;

namespace RailStrike.Game;

/// <summary>
/// Receives the tool plug-in's text messages {"function": text, "status": text}: the notch answers go to the
/// screen adapter. Messages come only from this process's stand-ins of the native side, on the main thread.
/// </summary>
public sealed class SDKToGameManager : Behaviour
{
    public const string MethodName = "UnityTooltoGameMessage";

    protected override void Awake() => NativeMessages.Current.Register(gameObject.name, MethodName, UnityTooltoGameMessage);
    protected override void OnDestroy() => NativeMessages.Current.Unregister(gameObject.name, MethodName, UnityTooltoGameMessage);

    public void UnityTooltoGameMessage(string? text)
    {
        Log.Info("接收UnityTool组件回调 " + text);
        var data = ZelkToolPlatform.AnswerData.Parse(text);
        if (data == null || (data.function.Length == 0 && data.status.Length == 0))
        {
            Log.Error("UnityTool组件解析消息失败,msg = " + text);
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "functionName {0} status {1} isHasNotch {2} isTrue {3}",
            data.function, data.status, data.function == "hasNotch", data.status == "1"));
        switch (data.function)
        {
            case "hasNotch":
                UIScreenAdaptive.SetHasNotch(data.status == "1");
                break;
            case "getScale":
                if (float.TryParse(data.status, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) && float.IsFinite(scale))
                    UIScreenAdaptive.SetNotchScale(scale);
                else Log.Error("UnityTool组件解析消息失败,msg = " + text);
                break;
        }
    }
}
