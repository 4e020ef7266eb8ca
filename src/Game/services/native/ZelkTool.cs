using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Text.Json;
using RailStrike.Engine;

namespace com.kestrune.ZelkTool;

/// <summary>The makers' native tool plug-in as the game sees it.</summary>
public interface IZelkTool
{
    string? ZelkGetSystemVersion();
    string? ZelkGetMobileModel();
    string? ZelkGetNetworkStateName();
    int ZelkGetNetworkState();
    int ZelkGetOperatingSystem();
    string? ZelkGetDeviceID();
    string? ZelkGetTextFromClipboard();
    void ZelkSetTextToClipboard(string text);
    void ZelkHasNotch();
    void ZelkGetNotchScale();
    int ZelkGetBatteryLevel();
    void ZelkIsEmulator();
    void ZelkReview(string storeId);
    void ZelkVibration(int milliseconds);
    bool ZelkCheckPermission(string permission);
    void ZelkSetFullScreen();
}

/// <summary>
/// The plug-in's entry: the one implementation for this platform and the answer handlers. Answers may come
/// from another thread on a phone; they are handed to the main thread before any handler runs.
/// </summary>
public static class ZelkToolPlatform
{
    // The current runtime's plug-in and answer handlers.
    sealed class State
    {
        public IZelkTool? instance;
        public Action<bool>? hasNotchCallback;
        public Action<float>? getNotchScaleCallback;
        public Action<int>? isEmulatorCallback;
    }

    static State S => Talmor.Common.RuntimeState<State>.Current;

    public static Action<bool>? hasNotchCallback { get => S.hasNotchCallback; set => S.hasNotchCallback = value; }
    public static Action<float>? getNotchScaleCallback { get => S.getNotchScaleCallback; set => S.getNotchScaleCallback = value; }
    public static Action<int>? isEmulatorCallback { get => S.isEmulatorCallback; set => S.isEmulatorCallback = value; }

    public static IZelkTool Instance
    {
        get
        {
            var state = S;
            return state.instance ??= new ZelkToolPlatformPC();
        }
        set => S.instance = value;
    }

    /// <summary>An answer record {"function": text, "status": text}.</summary>
    public sealed class AnswerData
    {
        public string function = "";
        public string status = "";

        public static AnswerData? Parse(string? text)
        {
            if (string.IsNullOrEmpty(text)) return null;
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
                string T(string name) => doc.RootElement.TryGetProperty(name, out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText()) : "";
                return new AnswerData { function = T("function"), status = T("status") };
            }
            catch (JsonException) { return null; }
        }
    }

    /// <summary>
    /// What the native side's answer proxies do with an answer text ("hasNotch", "getNotchScale", "isEmulator"):
    /// parse it here, on whatever thread calls, and run the handlers on the main thread. A status that does not
    /// parse counts as "no notch" (or is dropped for the emulator query) and never throws back to the caller.
    /// </summary>
    public static void OnProxyAnswer(string kind, string? text)
    {
        var queue = PlatformQueue.Current;
        switch (kind)
        {
            case "hasNotch":
                if (hasNotchCallback == null) return;
                var has = AnswerData.Parse(text)?.status == "1";
                queue.Post(() => hasNotchCallback?.Invoke(has));
                break;
            case "getNotchScale":
                if (getNotchScaleCallback == null) return;
                if (AnswerData.Parse(text) is { } s && float.TryParse(s.status, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) && float.IsFinite(scale))
                    queue.Post(() => getNotchScaleCallback?.Invoke(scale));
                else queue.Post(() => hasNotchCallback?.Invoke(false));
                break;
            case "isEmulator":
                if (isEmulatorCallback == null) return;
                if (AnswerData.Parse(text) is { } e && int.TryParse(e.status, NumberStyles.Integer, CultureInfo.InvariantCulture, out var em))
                    queue.Post(() => isEmulatorCallback?.Invoke(em));
                break;
        }
    }
}

/// <summary>The plug-in on a desktop computer: no notch, no vibration motor, no store, no battery.</summary>
public sealed class ZelkToolPlatformPC : IZelkTool
{
    public const int ZELK_OPERATING_SYSTEM_ANDROID = 1;
    public const int ZELK_OPERATING_SYSTEM_IOS = 2;

    /// <summary>Vibrations asked for, in milliseconds (for checks).</summary>
    public List<int> Vibrations { get; } = new();

    public string? ZelkGetSystemVersion() => RuntimeInformation.OSDescription;
    public string? ZelkGetMobileModel() => Environment.MachineName;
    public string? ZelkGetDeviceID() => Environment.MachineName;

    public string? ZelkGetNetworkStateName()
    {
        try { return NetworkInterface.GetIsNetworkAvailable() ? "WIFI" : "NotReachable"; }
        catch (NetworkInformationException) { return "UnKnown"; }
    }

    public int ZelkGetNetworkState() => -1;
    public int ZelkGetOperatingSystem() => ZELK_OPERATING_SYSTEM_ANDROID;
    public int ZelkGetBatteryLevel() => -1;
    public bool ZelkCheckPermission(string permission) => true;
    public void ZelkIsEmulator() { }

    public string? ZelkGetTextFromClipboard()
    {
        Log.Info("ZelkTool: no clipboard on this platform");
        return "";
    }

    public void ZelkSetTextToClipboard(string text) => Log.Info("ZelkTool: no clipboard on this platform");

    /// <summary>A desktop screen has no notch: the answer says so, on the main thread.</summary>
    public void ZelkHasNotch() => ZelkToolPlatform.OnProxyAnswer("hasNotch", "{\"function\":\"hasNotch\",\"status\":\"0\"}");

    public void ZelkGetNotchScale() => Log.Info("ZelkTool: no notch on this platform");
    public void ZelkReview(string storeId) => Log.Info("ZelkTool: no store on this platform");
    public void ZelkSetFullScreen() { }

    public void ZelkVibration(int milliseconds)
    {
        Vibrations.Add(milliseconds);
        Log.Info("PC平台不能使用震动");
    }
}
