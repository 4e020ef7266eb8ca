using RailStrike.Engine;

namespace RailStrike.Game;

public sealed partial class SDKManager
{
    bool insideShow;

    /// <summary>The wait panel gave up or was cancelled: the live request can no longer pay, and a show waiting for its load is off.</summary>
    internal void GiveUpRequest()
    {
        Requests.Abandon(Requests.Live);
        YoltPallavoAbroad.GetInstance()?.CancelShowAfterLoad();
    }

    /// <summary>
    /// Ends a rewarded request that can no longer play (its load failed, or no wrapper): the wait panel
    /// closes, the music comes back, the stored reward is dropped and the player is told.
    /// </summary>
    internal void FailRequest(int request)
    {
        if (!Requests.IsLive(request)) return;
        Requests.Abandon(request);
        Requests.Store(null);
        UIPausePanel.CloseIfOpen();
        UIResurrection.isUIResurrectonTimeGO = true;
        SetMusicActiveImpl(true);
        CallBackEvent.ShowMessage(SDKReceiveMsg.PlayVideoFailed);
    }

    /// <summary>
    /// Ties the reward stored in <see cref="SDKReceiveMsg.ADVcallback"/> to the rewarded request it was stored
    /// for. Only the live request (the latest accepted one, not yet paid, given up or failed) can pay, and only
    /// the action stored for it; the store that follows a tap dropped by the click guard keeps the reward of
    /// the request it duplicates.
    /// </summary>
    internal static class Requests
    {
        // The current runtime's requests and stored reward.
        sealed class State
        {
            public int last;
            public int live;
            public int ticketFrame = -1;
            public int ticketRequest;
            public Action? action;
            public int actionRequest;
        }

        static State S => Talmor.Common.RuntimeState<State>.Current;
        static int last { get => S.last; set => S.last = value; }
        static int live { get => S.live; set => S.live = value; }
        static int ticketFrame { get => S.ticketFrame; set => S.ticketFrame = value; }
        static int ticketRequest { get => S.ticketRequest; set => S.ticketRequest = value; }
        static Action? action { get => S.action; set => S.action = value; }
        static int actionRequest { get => S.actionRequest; set => S.actionRequest = value; }

        /// <summary>The live request, 0 when none can pay.</summary>
        public static int Live => live;

        public static Action? Stored => action;

        public static int Begin()
        {
            live = ++last;
            ticketFrame = Time.frameCount;
            ticketRequest = live;
            SDKReceiveMsg._result = 1;
            return live;
        }

        /// <summary>The store that follows in this frame belongs to a dropped tap.</summary>
        public static void DropNextStore()
        {
            ticketFrame = Time.frameCount;
            ticketRequest = 0;
        }

        public static bool IsLive(int request) => request != 0 && request == live;

        public static void Store(Action? value)
        {
            var request = live;
            if (ticketFrame == Time.frameCount)
            {
                request = ticketRequest;
                ticketFrame = -1;
                if (value != null && request == 0)
                {
                    Log.Info("SDKReceiveMsg: a tap within 0.2 s of the last one stores no reward of its own");
                    return;
                }
            }
            action = value;
            actionRequest = value == null ? 0 : request;
        }

        /// <summary>The request can no longer pay (given up, failed).</summary>
        public static void Abandon(int request)
        {
            if (live == request) live = 0;
        }

        /// <summary>Takes the reward out of the slot when it belongs to <paramref name="request"/> and that request is live.</summary>
        public static Action? TakeReward(int request)
        {
            if (action == null || !IsLive(request) || actionRequest != request) return null;
            var a = action;
            action = null;
            actionRequest = 0;
            live = 0;
            return a;
        }

        /// <summary>Takes the stored reward out of the slot; it is returned only when it belongs to the live request.</summary>
        public static Action? TakeLiveReward()
        {
            var a = action;
            var owner = actionRequest;
            action = null;
            actionRequest = 0;
            if (a == null) return null;
            if (!IsLive(owner))
            {
                Log.Warning("SDKReceiveMsg: a result for a request that was given up or replaced pays nothing");
                return null;
            }
            live = 0;
            return a;
        }
    }
}
