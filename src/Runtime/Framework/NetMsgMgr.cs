using Log;

namespace FW;

/// <summary>
/// A connector's double-buffered message queue: the receive thread appends to the back list, the
/// main thread swaps the lists once per dispatch and hands every message to the listeners. The
/// lock guards only the back list and the swap, never a listener call.
/// </summary>
public sealed class NetMsgMgr
{
    private readonly object mLock = new();
    private List<NetMsgData> mNetBackMsgs = [];
    private List<NetMsgData> mNetFrontMsgs = [];
    private Action<NetMsgData>? mNetMsgListener;
    private readonly string mConnectorName;

    // Which connection attempt the queue takes messages for; an older one's stragglers are dropped.
    private int mGeneration;

    // A listener that dispatches again would walk the same front list a second time.
    private bool mDispatching;

    // The generation whose connect report is still on its way through the main-thread queue;
    // its messages wait for it, so the scripts never hear from a connection before they hear of it.
    private int mHeldFor = -1;

    public NetMsgMgr(string connectorName)
    {
        mConnectorName = connectorName;
    }

    /// <summary>Logs every received message in full; off, because bodies can carry login tokens.</summary>
    public bool DebugMsg { get; set; }

    internal int Generation => Volatile.Read(ref mGeneration);

    internal int BackCount
    {
        get { lock (mLock) return mNetBackMsgs.Count; }
    }

    /// <summary>Receive thread: queues a message for the next dispatch.</summary>
    public void AddMsg(NetMsgData data) => AddMsg(data, Generation);

    /// <summary>Queues a message of the given attempt; false when that attempt has been replaced.</summary>
    internal bool AddMsg(NetMsgData data, int generation)
    {
        lock (mLock)
        {
            if (generation != mGeneration)
                return false;
            mNetBackMsgs.Add(data);
        }

        if (DebugMsg)
            D.Log("---------- Receive new msg ----------\n{0}\n", data.ToString());
        return true;
    }

    /// <summary>Starts taking messages for a new attempt and drops whatever the old one left queued.</summary>
    internal int BeginGeneration()
    {
        lock (mLock)
        {
            mNetBackMsgs.Clear();
            return ++mGeneration;
        }
    }

    internal void HoldFor(int generation) => Volatile.Write(ref mHeldFor, generation);

    internal void Release(int generation) => Interlocked.CompareExchange(ref mHeldFor, -1, generation);

    /// <summary>Main thread: delivers everything queued, in arrival order.</summary>
    public void Update()
    {
        if (mDispatching || Volatile.Read(ref mHeldFor) == Generation)
            return;
        mDispatching = true;
        try
        {
            if (mNetFrontMsgs.Count == 0)
            {
                lock (mLock)
                    (mNetBackMsgs, mNetFrontMsgs) = (mNetFrontMsgs, mNetBackMsgs);
            }

            foreach (var msg in mNetFrontMsgs)
                InvokeRecvHook(msg);
            mNetFrontMsgs.Clear();
        }
        finally
        {
            mDispatching = false;
        }
    }

    public void AddListener(Action<NetMsgData> listener) => mNetMsgListener += listener;

    public void RemoveListener(Action<NetMsgData> listener) => mNetMsgListener = NetListeners.Remove(mNetMsgListener, listener);

    public void Clear() => mNetMsgListener = null;

    private void InvokeRecvHook(NetMsgData msg)
    {
        var listener = mNetMsgListener;
        if (listener is null)
            return;
        try
        {
            listener(msg);
        }
        catch (Exception e)
        {
            D.Error("[NetMgsMgr] Msg 回调异常，hook = {0}, error = {1}", mConnectorName, e.Message);
        }
    }
}
