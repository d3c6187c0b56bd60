/*
 * Covers the remote-config cache, the typed readers over it, the file writer that stores it and
 * the local file used in place of a fetch. A FirebaseWrapper reads the cache in its constructor,
 * so building a second one over the same DataDir plays the part of the next start. Saving goes
 * through a FileWriter that works in the background, hence the waits for Pending to reach zero
 * before a file is read. Fetched values replace the map and are saved again, which lets a later
 * offline start use them.
 */
using System.Text.Json;
using Slashline.Engine;
using Tovik;

namespace Slashline.Tests.Services;

public class RemoteConfigTests : ServiceTest
{
    string CachePath => Path.Combine(DataDir, "tovik_firebase_manager_cache.json");

    [Fact]
    public void TheDefaultCacheLivesInTheDataFolder()
    {
        // Passing null as the path selects this default, as the wrapper built below shows.
        Assert.Equal(CachePath, FirebaseWrapper.MakeDefaultCachePath());
        var fw = new FirebaseWrapper(new FileWriter(), null);
        Assert.Equal(CachePath, fw.remoteConfigCachePath);
        // No cache on a first run: a warning, and the config is not settled yet.
        Assert.True(fw.RemoteConfigInitializing);
        Assert.Contains(Logged, e => e.Kind == LogKind.Warning);
    }

    [Fact]
    public void ASavedCacheIsReadBackOnTheNextStart()
    {
        var writer = new FileWriter();
        var fw = new FirebaseWrapper(writer, null);
        // "zeta" before "alpha" reveals any sorting: the order must survive both the file and the
        // reload. The value of 40 characters is longer than the log dump allows and is cut to 32
        // followed by dots.
        fw.ApplyCachedRemoteConfigData(new FirebaseWrapper.ConfigData { items = { new("zeta", "1"), new("alpha", new string('v', 40)) } });
        fw.SaveCache();
        RunUntil(() => writer.Pending == 0, "the cache write");
        var bytes = File.ReadAllBytes(CachePath);
        Assert.NotEqual(0xEF, bytes[0]);  // no byte-order mark
        var root = JsonDocument.Parse(bytes).RootElement;
        Assert.Equal(new[] { "overrideEnabled", "items" }, root.EnumerateObject().Select(p => p.Name));
        Assert.False(root.GetProperty("overrideEnabled").GetBoolean());
        Assert.Equal(new[] { "zeta", "alpha" }, root.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("key").GetString()));

        Logged.Clear();
        var next = new FirebaseWrapper(new FileWriter(), null);
        // The cache alone makes the config ready, with no Initialize call and no fetch.
        Assert.True(next.RemoteConfigReady);
        Assert.False(next.RemoteConfigInitializing);
        Assert.Equal(new[] { "zeta", "alpha" }, next.ConfigItems.Select(i => i.key));
        var dump = Logged.Single(e => e.Text.StartsWith("[Fireabse.RemoteConfig]", StringComparison.Ordinal)).Text;
        Assert.Equal("[Fireabse.RemoteConfig]\n\tzeta = 1\n\talpha = " + new string('v', 32) + "...\n", dump);
    }

    /// <summary>
    /// Broken JSON must not stop the constructor. The error is logged, the map stays empty and the
    /// config still counts as initializing, as on a first run without a cache.
    /// </summary>
    [Fact]
    public void AnUnreadableCacheIsLoggedAndLeavesTheMapEmpty()
    {
        File.WriteAllText(CachePath, "{ \"items\": [ oops");
        var fw = new FirebaseWrapper(new FileWriter(), null);
        Assert.Empty(fw.ConfigItems);
        Assert.True(fw.RemoteConfigInitializing);
        Assert.True(LoggedLine("remote-config cache unreadable", LogKind.Error));
    }

    /// <summary>
    /// The default is returned for a missing key. A key that is present is parsed instead, with
    /// letter case ignored for "TRUE".
    /// </summary>
    [Fact]
    public void TypedReadersFallBackAsDocumented()
    {
        var fw = new FirebaseWrapper(new FileWriter(), null);
        fw.ApplyCachedRemoteConfigData(new FirebaseWrapper.ConfigData { items = { new("b", "TRUE"), new("y", "yes"), new("i", "42"), new("f", "2.5"), new("junk", "x") } });
        Assert.True(fw.GetConfigBool("b", false));
        Assert.True(fw.GetConfigBool("y", true));
        Assert.False(fw.GetConfigBool("missing", false));
        Assert.Equal(42, fw.GetConfigInt("i", -1));
        Assert.Equal(0, fw.GetConfigInt("junk", -1));   // present but not a number: 0, not the default
        Assert.Equal(-1, fw.GetConfigInt("missing", -1));
        Assert.Equal(2.5f, fw.GetConfigFloat("f", 0));
        Assert.Equal("x", fw.GetConfigString("junk", "d"));
        Assert.Equal("d", fw.GetConfigString("missing", "d"));
    }

    [Fact]
    public void WritesRunOneAfterAnotherInCallOrder()
    {
        var writer = new FileWriter();
        var path = Path.Combine(DataDir, "order.txt");
        var done = new List<(int, string)>();
        for (var i = 1; i <= 3; i++)
        {
            // A copy per round, since the callbacks run after the loop has moved on and would
            // otherwise all see i as 4.
            var n = i;
            // Each write starts after the previous one finished: the file holds exactly the last text so far.
            writer.SaveAsync(path, "write " + n, e => done.Add((n, e == null ? File.ReadAllText(path) : e.Message)));
        }
        // Pending counts queued writes together with the running one, and it does not drop until
        // frames are run.
        Assert.Equal(3, writer.Pending);
        RunUntil(() => writer.Pending == 0, "three writes");
        Assert.Equal(new[] { (1, "write 1"), (2, "write 2"), (3, "write 3") }, done);
    }

    [Fact]
    public void AFailedWriteGoesToItsCallbackAndTheQueueGoesOn()
    {
        // An ordinary file stands where a folder is needed, so creating anything beneath it fails
        // on any platform.
        var blocked = Path.Combine(Dir, "blocked");
        File.WriteAllText(blocked, "");
        // Here the failing write goes through the wrapper, which has no callback to hand the error
        // to and logs it instead.
        var fw = new FirebaseWrapper(new FileWriter(), Path.Combine(blocked, "cache.json"));
        fw.SaveCache();
        var writer = new FileWriter();
        Exception? first = null;
        var secondOk = false;
        writer.SaveAsync(Path.Combine(blocked, "x"), "a", e => first = e);
        writer.SaveAsync(Path.Combine(DataDir, "y"), "b", e => secondOk = e == null);
        // The wrapper has its own writer, so this waits for the test's queue and for the wrapper's
        // log line separately.
        RunUntil(() => writer.Pending == 0 && LoggedLine("remote-config cache not written", LogKind.Error), "the writes");
        // Accepts subclasses too, because the exact kind of IOException for a file used as a
        // folder can differ between platforms.
        Assert.IsAssignableFrom<IOException>(first);
        Assert.True(secondOk);
    }

    /// <summary>
    /// Covers both ways to delete, the static one and the one on an instance, with no cache file
    /// present.
    /// </summary>
    [Fact]
    public void DeletingAMissingCacheIsNotAnError()
    {
        FirebaseWrapper.DeleteCacheDefaultPath();
        new FirebaseWrapper(new FileWriter(), null).DeleteCache();
        Assert.DoesNotContain(Logged, e => e.Kind == LogKind.Error);
    }

    [Fact]
    public void TheLocalRemoteFileStandsInForTheFetchAndRefreshesTheCache()
    {
        File.WriteAllText(Path.Combine(DataDir, "remote-config.json"), "{ \"interval\": 30, \"ads\": true, \"title\": \"hi\" }");
        var writer = new FileWriter();
        var fw = new FirebaseWrapper(writer, null);
        var fetched = 0;
        // Set before Initialize so that the fetch cannot finish unheard.
        fw.OnRemoteConfigFetched = () => fetched++;
        fw.Initialize(false, false);
        // The test supplies an empty set of user properties and completes the dependency check
        // before it waits for the fetch.
        fw.SetUserProperty(Array.Empty<KeyValuePair<string, string>>());
        Sink.Check.SetResult(DependencyStatus.Available);
        // Waiting for the writer as well matters: the last step reads the cache that this fetch
        // saves. The number 30 and the value true from the JSON come back through the typed
        // readers.
        RunUntil(() => fetched == 1 && writer.Pending == 0, "the fetch");
        Assert.Equal(30, fw.GetConfigInt("interval", 0));
        Assert.True(fw.GetConfigBool("ads", false));

        // Offline next time: no remote file, the cache still gives the values at once.
        File.Delete(Path.Combine(DataDir, "remote-config.json"));
        // With the remote file gone and null as the default, "hi" can come from nowhere but the
        // cache read in the constructor.
        Assert.Equal("hi", new FirebaseWrapper(new FileWriter(), null).GetConfigString("title", null));
    }
}
