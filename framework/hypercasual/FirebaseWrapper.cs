using System.Globalization;
using Slashline.Engine;

namespace Tovik;

/// <summary>The only door to analytics: events wait in a queue until the dependency check has passed and
/// the user properties are known, then leave in order. Also holds the remote-config cache.</summary>
public sealed partial class FirebaseWrapper
{
    public bool AnalyticsInitializing { get; private set; }
    public bool RemoteConfigInitializing { get; private set; }
    public bool AnalyticsReady { get; private set; }
    public bool RemoteConfigReady { get; private set; }
    public Action? OnRemoteConfigFetched { get; set; }

    public string remoteConfigCachePath;
    Queue<Event> eventQueue;
    // Parameter arrays of queued events, by length, given back once their event has been sent; with the reused send
    // buffer an event allocates nothing once the pool holds as many as the largest burst.
    const int PooledLengths = 16;
    readonly Stack<Param[]>[] paramPool = NewParamPool();
    AnalyticsParameter[] sendBuffer = new AnalyticsParameter[8];
    int sending;
    UserProperty? userProperty;
    readonly OrderedDictionary<string, ConfigDataItem> config;
    bool fetchForced;
    readonly FileWriter fileWriter;
    // Number conventions of en-US; the build runs with invariant globalization, which reads numbers the same way.
    readonly CultureInfo cultureInfoForTryParse;

    /// <summary>The argument of the last Initialize.</summary>
    public bool FetchForced => fetchForced;

    /// <summary>Events waiting to be sent.</summary>
    public int QueuedEventCount => eventQueue.Count;

    // The start-up's background steps (dependency check, fetch) whose results have not reached the main thread yet.
    int startUpSteps;

    /// <summary>The start-up's background work is still under way; its results arrive on some later frame, when the
    /// thread pool gets to it.</summary>
    public bool StartingUp => startUpSteps > 0 || fileWriter.Pending > 0;

    public FirebaseWrapper(FileWriter fileWriter, string? remoteConfigCachePath)
    {
        cultureInfoForTryParse = CultureInfo.InvariantCulture;
        this.fileWriter = fileWriter;
        config = new OrderedDictionary<string, ConfigDataItem>(StringComparer.Ordinal);
        this.remoteConfigCachePath = string.IsNullOrEmpty(remoteConfigCachePath) ? MakeDefaultCachePath() : remoteConfigCachePath;
        AnalyticsInitializing = true;
        RemoteConfigInitializing = true;
        Log.Message("FirebaseManager() time=" + Time.UnscaledTimeSinceStart.ToString(CultureInfo.InvariantCulture));
        eventQueue = new Queue<Event>();
        if (LoadCachedRemoteConfig())
        {
            RemoteConfigInitializing = false;
            RemoteConfigReady = true;
        }
    }

    public void Initialize(bool fetchForced, bool isInChina)
    {
        this.fetchForced = fetchForced;
        var started = false;
        if (isInChina) Log.Message("FirebaseManager() IsInChina() == true. skip all.");
        else
        {
            try
            {
                var check = AnalyticsSdk.CheckDependenciesAsync();
                // The check runs in the background; its result is handled on the main thread.
                startUpSteps++;
                check.ContinueWith(t => MainThread.Post(() =>
                {
                    startUpSteps--;
                    OnDependencyChecked(t);
                }), TaskScheduler.Default);
                started = true;
            }
            catch (Exception e)
            {
                Log.Error("FirebaseManager() CheckDependencies failed to start: " + e.Message);
            }
        }
        if (!started)
        {
            RemoteConfigReady = true;
            AnalyticsInitializing = false;
            RemoteConfigInitializing = false;
        }
        AddEvent(EventType.AppOpen, new Param("arg", (long)Math.Round(Time.UnscaledTimeSinceStart * 1000.0)));
    }

    void OnDependencyChecked(Task<DependencyStatus> task)
    {
        try
        {
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (task.IsFaulted) Log.Error("FirebaseManager() CheckDependencies failed: " + task.Exception?.GetBaseException().Message);
            Log.Message("CheckDependencies done: time=" + Time.UnscaledTimeSinceStart.ToString("F3", CultureInfo.InvariantCulture) + " Status=" + status);
            AnalyticsInitializing = false;
            if (status != DependencyStatus.Available)
            {
                Log.Error("Firebase Dependencies error: " + status);
                return;
            }
            AnalyticsReady = true;
            TrySendFirebase();
            RemoteConfigInitializing = false;
            FetchRemoteConfig();
        }
        catch (Exception e)
        {
            Log.Error("FirebaseManager() dependency check handling failed: " + e.Message);
            AnalyticsInitializing = false;
            RemoteConfigInitializing = false;
        }
    }

    /// <summary>Queues an event (sent at once when analytics is ready); the parameters are copied.</summary>
    public void AddEvent(EventType eventType, params ReadOnlySpan<Param> parameters) => Enqueue(eventType, null, parameters);

    /// <summary>Queues an event under its own name (sent at once when analytics is ready); the parameters are copied.</summary>
    public void AddEvent(string customEventName, params ReadOnlySpan<Param> parameters) => Enqueue(EventType.Custom, customEventName, parameters);

    public void AddErrorEvent(string? message) => AddEvent("tv_error", new Param("arg", message));

    void Enqueue(EventType type, string? customName, ReadOnlySpan<Param> parameters)
    {
        // Once analytics is known to be off, events are dropped without a word.
        if (!AnalyticsInitializing && !AnalyticsReady) return;
        var copy = RentParams(parameters.Length);
        parameters.CopyTo(copy);
        eventQueue.Enqueue(type == EventType.Custom ? new Event(customName!, copy) : new Event(type, copy));
        TrySendFirebase();
    }

    static Stack<Param[]>[] NewParamPool()
    {
        var pool = new Stack<Param[]>[PooledLengths + 1];
        for (var i = 0; i < pool.Length; i++) pool[i] = new Stack<Param[]>();
        return pool;
    }

    Param[] RentParams(int length)
    {
        if (length == 0) return Array.Empty<Param>();
        if (length <= PooledLengths && paramPool[length].TryPop(out var reused)) return reused;
        return new Param[length];
    }

    void ReturnParams(Param[]? parameters)
    {
        if (parameters == null || parameters.Length == 0 || parameters.Length > PooledLengths) return;
        Array.Clear(parameters);
        paramPool[parameters.Length].Push(parameters);
    }

    void Send(in Event e)
    {
        // An event raised while another is being handed over (a sink that logs an exception) gets its own buffer.
        AnalyticsParameter[] into;
        if (sending > 0) into = new AnalyticsParameter[e.Count];
        else
        {
            if (sendBuffer.Length < e.Count) sendBuffer = new AnalyticsParameter[Math.Max(e.Count, sendBuffer.Length * 2)];
            into = sendBuffer;
        }
        sending++;
        try { e.Send(into); }
        finally
        {
            sending--;
            ReturnParams(e.parameters);
        }
    }

    public void SetUserProperty(IEnumerable<KeyValuePair<string, string>> properties)
    {
        userProperty = new UserProperty(properties);
        TrySendFirebase();
    }

    public void StartAnalytics()
    {
        AnalyticsReady = true;
        TrySendFirebase();
    }

    void TrySendFirebase()
    {
        if (!AnalyticsReady) return;
        // User properties go first: no event leaves before they have been given once.
        if (userProperty == null) return;
        if (!userProperty.Sent) userProperty.Send();
        if (eventQueue == null)
        {
            Log.Error("eventQueue == null. 100%バグ。");
            return;
        }
        while (eventQueue.Count > 0) Send(eventQueue.Dequeue());
    }
}
