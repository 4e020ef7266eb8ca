/*
 * Registers advertisement windows and videos with UIScreens, each as a name, an opening action, a
 * closing action that may be null, and a number. The video entries share CloseVideo, which ends
 * whatever the simulated network is showing and does nothing when that is null.
 */
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>The advertisement windows in the desktop's <c>--screens</c> review: the wait panel, the video bonus and the network's videos.</summary>
static class AdScreens
{
    public static void Register()
    {
        var ui = () => UIManager.Instance;
        UIScreens.Add("adwait", () => ui().Show<UIPausePanel>(), UIPausePanel.CloseIfOpen, 30);
        UIScreens.Add("adwait-cancel", () => ui().Show<UIPausePanel>(), UIPausePanel.CloseIfOpen, 330);
        UIScreens.Add("videoreward", () =>
        {
            var marn = MarnSDKManager.Instance;
            // The end is set to now and the start is derived from it, so the two times lie exactly
            // 30 apart whenever the screen opens.
            marn.endShowAdTime = TimeUtil.timestemp;
            marn.startShowAdTime = marn.endShowAdTime - 30;
            UIVideoReward.Instance.Show();
            UIVideoReward.Instance.PopDialogue(true, false, 1f, 0.3f, 0.5f, 2.8f);
        }, null, 66);
        UIScreens.Add("advideo", () => Watch(), CloseVideo, 120);
        UIScreens.Add("advideo-end", () => Watch(), CloseVideo, 480);
        UIScreens.Add("interstitial", () => SDKManager.Instance.ShowInterstitiaADV(), CloseVideo, 60);
    }

    static void Watch()
    {
        SDKManager.Instance.ShowADV(DroviAnalytics.eAdvType.AirdropAdv);
        // Assigned after ShowADV returns, so this logging callback replaces whatever the field
        // held by then.
        SDKReceiveMsg.ADVcallback = () => Log.Info("AdScreens: the review video paid");
    }

    static void CloseVideo() => SimulatedAdNetwork.Current.Showing?.Close();
}
