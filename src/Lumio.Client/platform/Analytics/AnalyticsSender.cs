using Lumio.Backend.Contracts;
using Lumio.Client;
using Platform.Backend;

namespace Platform.Analytics;

/// <summary>
/// Delivers analytics events in batches from the main thread's frame, one request at a time. What cannot
/// be sent (no answer, not signed in yet, server busy) stays queued, waits longer after each failure, and is
/// kept on disk at <see cref="QueuePath"/> for the next run. Nothing here throws into the client or waits on it.
/// </summary>
public sealed class AnalyticsSender
{
    public const int CAPACITY = 2000;
    public const int BATCH_SIZE = 50;
    public const float SEND_INTERVAL = 10f;
    public const float MAX_RETRY_DELAY = 300f;
    public const string QUEUE_FILE = "analytics-queue.json";

    private readonly AnalyticsTransport mTransport;
    private float mUntilSend;
    private float mRetryDelay = SEND_INTERVAL;
    private bool mSending;
    private bool mDirty;

    public AnalyticsSender(string queuePath, AnalyticsTransport transport, int capacity = CAPACITY)
    {
        QueuePath = queuePath;
        mTransport = transport;
        Queue = new AnalyticsQueue(capacity);
        Queue.Load(queuePath);
        mUntilSend = SEND_INTERVAL;
    }

    public string QueuePath { get; }

    public AnalyticsQueue Queue { get; }

    /// <summary>The disk refused the last save; the queue lives on in memory.</summary>
    public bool LastSaveFailed { get; private set; }

    public void Add(AnalyticsEvent e)
    {
        Queue.Enqueue(e);
        mDirty = true;
    }

    /// <summary>One frame: sends a batch when the wait is over or a full batch is ready.</summary>
    public void Update(float delta)
    {
        if (mSending)
            return;
        mUntilSend -= delta;
        if (mUntilSend > 0 && Queue.Count < BATCH_SIZE)
            return;
        Send();
    }

    /// <summary>Forgets the retry delay: the next frame sends.</summary>
    public void SendSoon()
    {
        mRetryDelay = SEND_INTERVAL;
        mUntilSend = 0;
    }

    /// <summary>Sends the next batch now, unless one is on its way or nothing waits.</summary>
    public void Send()
    {
        if (mSending || (Queue.Count == 0 && Queue.Dropped == 0))
        {
            mUntilSend = SEND_INTERVAL;
            return;
        }
        var batch = Queue.TakeBatch(BATCH_SIZE);
        mSending = true;
        mTransport(batch, () => OnSent(), error => OnFailed(batch, error));
    }

    /// <summary>Keeps what is queued for the next run; a refusing disk is logged, never thrown.</summary>
    public void Save()
    {
        if (!mDirty)
            return;
        try
        {
            if (Queue.Count == 0 && Queue.Dropped == 0)
                File.Delete(QueuePath);
            else
                Queue.Save(QueuePath);
            mDirty = false;
            LastSaveFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastSaveFailed = true;
            // a warning, not an error: errors are reported to analytics, which would loop back here
            LuLogger.LogWarning("AnalyticsSender:queue not saved: " + e.Message);
        }
    }

    private void OnSent()
    {
        mSending = false;
        mDirty = true;
        mRetryDelay = SEND_INTERVAL;
        mUntilSend = Queue.Count >= BATCH_SIZE ? 0 : SEND_INTERVAL;
    }

    private void OnFailed(IReadOnlyList<AnalyticsEvent> batch, BackendError error)
    {
        mSending = false;
        if (IsRefusedForGood(error))
        {
            // the server will never take these: keep the rest flowing instead of retrying forever
            LuLogger.LogWarning("AnalyticsSender:batch refused: " + error.GenerateErrorReport());
            mDirty = true;
            mUntilSend = 0;
            return;
        }
        Queue.Return(batch);
        mDirty = true;
        mUntilSend = mRetryDelay;
        mRetryDelay = Math.Min(mRetryDelay * 2, MAX_RETRY_DELAY);
        Save();
    }

    /// <summary>Bad requests are dropped; no answer, not signed in, quota and server trouble are retried.</summary>
    private static bool IsRefusedForGood(BackendError error) =>
        error.HttpCode is >= 400 and < 500 and not (401 or 403 or 408 or 429);
}
