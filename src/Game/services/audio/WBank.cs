using RailStrike.Engine;
using RailStrike.Engine.Audio;

namespace RailStrike.Game;

/// <summary>One sound bank that has been asked for: its load state, its waiting callers and its unload delay.</summary>
public sealed class WBank
{
    public string bankName;
    /// <summary>Real seconds since start when the bank became idle; -1 while in use.</summary>
    public float lastUseTime = -1f;
    public bool isAutoUnLoad = true;
    public const float defaultUnLoadTime = 5f;
    /// <summary>Idle seconds before the sweep unloads the bank; -1 for never.</summary>
    public float unUseTime;
    public bool isLoad;
    public bool isLoading;
    public readonly List<Action<WBank, AudioResult>> callBackList = new();

    public WBank(string bankName) => this.bankName = bankName;

    public void SetIsAutoUnLoad(bool flag) => isAutoUnLoad = flag;

    /// <summary>Loads now; the middleware is asked every time, loaded or not.</summary>
    public AudioResult Load(bool decodeBank, bool saveDecodedBank)
    {
        WAudioManager.Instance.AddBank(bankName, this);
        var result = AudioEngine.LoadBank(bankName);
        lastUseTime = -1f;
        isLoad = true;
        return result;
    }

    /// <summary>
    /// Loads in the background. Callers that ask while a load runs wait for it and all hear its result in
    /// the order they asked; a loaded bank answers at once.
    /// </summary>
    public void LoadAsync(Action<WBank, AudioResult>? callback)
    {
        lastUseTime = -1f;
        WAudioManager.Instance.AddBank(bankName, this);
        if (callback != null) callBackList.Add(callback);
        if (isLoading && !isLoad) return;
        if (!isLoading && !isLoad)
        {
            isLoading = true;
            AudioEngine.LoadBankAsync(bankName, (_, result) =>
            {
                if (result == AudioResult.Success) isLoad = true;
                CallBackList(result);
                isLoading = false;
            });
            return;
        }
        CallBackList(AudioResult.Success);
    }

    public void Unload(bool isRemove)
    {
        if (isRemove) WAudioManager.Instance.RemoveBank(bankName);
        AudioEngine.UnloadBank(bankName);
        isLoad = false;
    }

    /// <summary>
    /// Stamps the bank idle and keeps the largest delay its ending events asked for: 0 means the default,
    /// -1 means never and gives way to the next delay asked for.
    /// </summary>
    public void SetLastUseTime(float unLoadTime)
    {
        if (unLoadTime == 0f)
        {
            if (unUseTime < defaultUnLoadTime) unUseTime = defaultUnLoadTime;
        }
        else if (unLoadTime == -1f) unUseTime = -1f;
        else if (unLoadTime > unUseTime) unUseTime = unLoadTime;
        lastUseTime = Time.realtimeSinceStartup;
    }

    public void UpdateUnLoad(float curTime)
    {
        if (!isAutoUnLoad || lastUseTime < 0f || unUseTime == -1f) return;
        if (curTime - lastUseTime >= unUseTime) Unload(true);
    }

    public void Use() => lastUseTime = -1f;

    public void CallBackList(AudioResult result)
    {
        var waiting = callBackList.ToArray();
        callBackList.Clear();
        foreach (var cb in waiting)
        {
            try { cb(this, result); }
            catch (Exception e) { Log.Exception(e, $"audio: bank \"{bankName}\" callback"); }
        }
    }
}
