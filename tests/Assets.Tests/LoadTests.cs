/*
 * Runs whole texture and bundle loads through the assets service and checks which source serves
 * them: memory, the cache folder, streaming assets or the loopback server. A test fills the
 * server's table, calls StartWith to start the core with its resources, asks the service for a
 * load and follows the returned request. Downloads and bundle loads need frames to finish, which
 * WaitFor steps, whereas a texture already on disk is ready when the call returns. Journal
 * collects a request's events in the shared list. Cancelling and shutting down are covered too,
 * and there a request has to end exactly once.
 */
using System.Text;
using Engine;
using Tessivar;
using Tessivar.Assets;
using Xunit;

namespace Assets.Tests;

/// <summary>Configured textures and bundles loaded through requests: download, cache, streaming assets, former layout.</summary>
public sealed class ConfiguredLoadTests : AssetsTestBase
{
    readonly AssetServer server = new();
    readonly List<string> events = new();

    /// <summary>
    /// Each test starts the core itself, because the resources differ and some tests must place
    /// cached files first.
    /// </summary>
    void StartWith(string resources) => StartCore(Node(server.BaseUrl, resources));

    /// <summary>
    /// Returns the request it was given, so it can wrap the load call. It subscribes only after
    /// that call has returned: a request that ended inside the call leaves nothing in the list, and
    /// such tests pass callbacks to the load instead.
    /// </summary>
    T Journal<T>(T request) where T : IAssetRequest
    {
        // The two kinds have separate events, so each needs its own subscription. Another kind of
        // request would pass through unrecorded.
        switch (request)
        {
            case ITextureRequest t:
                t.ProgressUpdated += r => events.Add($"progress {r.Progress}");
                t.Finished += r => events.Add(OnMainThread ? $"finished {r.StatusCode}" : "finished off the main thread");
                break;
            case IBundleRequest b:
                b.ProgressUpdated += r => events.Add($"progress {r.Progress}");
                b.Finished += r => events.Add(OnMainThread ? $"finished {r.StatusCode}" : "finished off the main thread");
                break;
        }
        return request;
    }

    [Fact]
    public void LoadTexture_NotCached_DownloadsThenDecodes_AndTheNextLoadComesFromTheCache()
    {
        server.Serve("/tex/logo.png", new Answer(200, Png(512, 256), "image/png"));
        StartWith("""[ { "identifier": "logo", "defaultVariant": { "serverRelativePath": "tex/logo.png", "requiredVersion": 4 } } ]""");
        var finished = new List<ITextureRequest>();

        var request = Assets.LoadTexture("logo", r => finished.Add(r));
        // No frame has run yet: the request is already downloading and tracked by the service when
        // the call returns.
        Assert.Equal(AssetRequestState.Downloading, request.State);
        Assert.True(Assets.IsDownloadingResource("logo"));
        Assert.Same(request, Assets.GetCurrentDownloadRequest("logo"));
        WaitFor("the texture loaded", () => request.IsDone);

        Assert.True(request.IsSuccessful, request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(AssetRequestState.Idle, request.State);
        Assert.Equal((512, 256), (request.LoadedTexture!.Width, request.LoadedTexture.Height));
        // The callback ran once, with the same object that the call returned.
        Assert.Same(request, Assert.Single(finished));
        Assert.False(Assets.IsDownloadingResource("logo"));
        Assert.Contains("Downloading resource \"logo\" from remote server...", Infos);
        // A configured resource keeps its exact cache path whatever the media type, so it is found again.
        Assert.True(File.Exists(Data("AssetBundles/logo")));
        Assert.True(Assets.IsResourceUpToDate("logo"));

        // The recorded version 4 meets the required 4, so the file on disk is used. Decoding it
        // takes no frames, hence no waiting before the check.
        var again = Assets.LoadTexture("logo");
        Assert.True(again.IsDone && again.IsSuccessful);
        Assert.Equal(1, server.RequestsFor("/tex/logo.png"));
        Assert.Contains("Loading resource \"logo\" from local cache...", Infos);
    }

    [Fact]
    public void LoadBundle_WhileTheVariantDownloads_FailsAtOnceWith402()
    {
        // The stall sends 500 of 5000 bytes and then nothing, which keeps the variant busy for the
        // whole test.
        server.Serve("/b/pack", new Answer(200, new byte[5000], Stall: true));
        StartWith("""[ { "identifier": "pack", "variants": [ { "identifier": "low", "serverRelativePath": "b/pack" } ] } ]""");

        var first = Assets.LoadBundle("pack", "low");
        // It ends inside the call, so only the callbacks handed to it see the end.
        var second = Assets.LoadBundle("pack", "low", r => events.Add($"finished {r.StatusCode}"), r => events.Add($"progress {r.Progress}"));
        IAssetFileDownloadRequest? refused = null;
        // The download-only entry point refuses in the same way, through its failure callback.
        Assets.DownloadBundle("pack", "low", null, null, r => refused = r);

        Assert.True(second.IsDone);
        Assert.False(second.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.AlreadyDownloading, second.StatusCode);
        Assert.Equal("Another request is already downloading the resource variant. Check if any request is downloading the variant before starting the download. ", second.Error);
        // Even a refused request reports full progress before it finishes, so listeners see the
        // same closing order as after a real load.
        Assert.Equal(new[] { "progress 1", "finished 402" }, events);
        Assert.Equal(AssetsRequestStatusCode.AlreadyDownloading, refused!.StatusCode);
        Assert.False(refused.IsSuccessful);
        // The refusals must not disturb the download that holds the variant.
        Assert.False(first.IsDone);

        first.CancelDownload();
        // The variant may stay tracked until the transfer itself has reported its end, so this
        // waits instead of checking at once.
        WaitFor("the variant is free again", () => !Assets.IsDownloadingResource("pack", "low"));
    }

    [Fact]
    public void CancelDownloadingBundle_FinishesOnceAt499_AndTheLaterDownloaderFailureChangesNothing()
    {
        server.Serve("/b/pack", new Answer(200, new byte[5000], Stall: true));
        StartWith("""[ { "identifier": "pack", "defaultVariant": { "serverRelativePath": "b/pack" } } ]""");
        var request = Journal(Assets.LoadBundle("pack"));
        // Waits until the request has reached the server, so that the cancellation hits a transfer
        // really under way.
        WaitFor("the server was asked", () => server.RequestsFor("/b/pack") == 1);

        Assets.CancelDownload("pack");

        // No frame runs between the cancellation and these checks: the request ends with 499
        // inside the call, without waiting for the downloader.
        Assert.True(request.IsDone);
        Assert.Equal(AssetsRequestStatusCode.ClientClosedRequest, request.StatusCode);
        Assert.Equal("Client closed the request.", request.Error);
        Assert.Equal("finished 499", events.Last());
        WaitFor("the cancelled download was reported", () => !Assets.IsDownloadingResource("pack"));
        // Gives a late report from the downloader a few more frames in which it could overwrite
        // the code or raise a second finish.
        Tick(3);
        Assert.Single(events, e => e.StartsWith("finished"));
        Assert.Equal(AssetsRequestStatusCode.ClientClosedRequest, request.StatusCode);
        Assert.False(File.Exists(Data("AssetBundles/pack")));
        Assert.Null(request.Bundle);

        // Cancelling a finished request only warns. The service, which no longer tracks a download
        // for the resource, logs a different warning below.
        request.CancelDownload();
        Assert.Contains("Cannot cancel request which is currently not downloading file.", Warnings);
        Assert.Single(events, e => e.StartsWith("finished"));
        Assets.CancelDownload("pack");
        Assert.Contains("There is no asset download request being active for the resource: pack.", Warnings);
    }

    [Fact]
    public void CancelWhileLoading_OnlyWarns_AndTheLoadGoesOn()
    {
        StartWith("""[ { "identifier": "pack", "variants": [ { "identifier": "low" } ] } ]""");
        // Ten zero bytes are enough for this engine to load as a bundle. Recorded version 1 is
        // sufficient, since the configuration names no required version.
        PutCached("AssetBundles/pack/low", new byte[10], 1);

        var request = Journal(Assets.LoadBundle("pack", "low"));
        // A bundle loads over several frames, so the loading state can be seen, and a cancellation
        // tried, before the first of them.
        Assert.Equal(AssetRequestState.Loading, request.State);
        request.CancelDownload();
        WaitFor("the bundle loaded", () => request.IsDone);

        Assert.Contains("Cannot cancel request which is currently not downloading file.", Warnings);
        Assert.True(request.IsSuccessful, request.Error);
        // The bundle is named after the last part of its cache path, here the variant and not the
        // resource.
        Assert.Equal("low", request.Bundle!.Name);
        Assert.Equal("finished 0", events.Last());
        Assert.Contains("progress 0.5", events); // one step per frame while the engine loads
    }

    /// <summary>
    /// Version 2 in streaming assets exceeds the required 1, which is accepted with a warning just
    /// as for cached files. The server has no answer for the path "never", so a wrong choice of
    /// source could not succeed.
    /// </summary>
    [Fact]
    public void StreamingAssetsCopy_NewerThanRequired_LoadsFromThere_WithAWarning()
    {
        Directory.CreateDirectory(Path.Combine(StreamingRoot, "pictures"));
        File.WriteAllBytes(Path.Combine(StreamingRoot, "pictures", "logo.png"), Png(8, 4));
        StartWith("""
            [ { "identifier": "logo", "variants": [ { "identifier": "hd", "requiredVersion": 1,
                "streamingAssetsPath": "pictures/logo.png", "versionInStreamingAssets": 2, "serverRelativePath": "never" } ] } ]
            """);

        Assert.True(Assets.IsResourceUpToDate("logo", "hd"));
        var request = Assets.LoadTexture("logo", "hd");

        Assert.True(request.IsSuccessful, request.Error);
        // The width of 8 identifies the picture written to the streaming folder above.
        Assert.Equal(8, request.LoadedTexture!.Width);
        Assert.Contains("Resource \"logo\" variant \"hd\" version in streaming assets is higher than required. It can cause unexpected error in future updates.", Warnings);
        Assert.Contains("Loading resource \"logo\" variant \"hd\" from streaming assets...", Infos);
        Assert.Equal(0, server.RequestCount);
    }

    /// <summary>
    /// The former layout named the cached file after its server path, the current one after
    /// resource and variant. The file has to be taken along with its side file, or its version
    /// would be lost.
    /// </summary>
    [Fact]
    public void FormerLayoutFile_IsMovedToTheCurrentPath_BeforeItLoads()
    {
        PutCached("AssetBundles/levels/pack1", new byte[10], 1);
        StartWith("""[ { "identifier": "pack", "variants": [ { "identifier": "low", "serverRelativePath": "levels/pack1" } ] } ]""");

        var request = Assets.LoadBundle("pack", "low");
        WaitFor("the bundle loaded", () => request.IsDone);

        Assert.True(request.IsSuccessful, request.Error);
        Assert.True(File.Exists(Data("AssetBundles/pack/low")));
        Assert.True(File.Exists(Data("AssetBundles/pack/low.meta")));
        Assert.False(File.Exists(Data("AssetBundles/levels/pack1")));
        Assert.Contains("Moving resource \"pack\" variant \"low\" to the new path...", Infos);
        // No request was sent, so the moved file was accepted as up to date and not downloaded
        // again.
        Assert.Equal(0, server.RequestCount);
    }

    [Fact]
    public void LoadBundle_AlreadyInMemory_IsServedFromThere_AndLoadingItAgainFromFileFailsWith200()
    {
        PutCached("AssetBundles/pack", new byte[10], 1);
        StartWith("""[ { "identifier": "pack", "defaultVariant": { "resourceName": "pack" } } ]""");
        var first = Assets.LoadBundle("pack");
        WaitFor("the first load", () => first.IsDone);
        Assert.True(first.IsSuccessful, first.Error);

        // Served inside the call and with the same bundle object, so no waiting is needed.
        var fromMemory = Assets.LoadBundle("pack");
        Assert.True(fromMemory.IsDone && fromMemory.IsSuccessful);
        Assert.Same(first.Bundle, fromMemory.Bundle);
        Assert.Contains("Loading asset bundle \"pack\" from memory...", Infos);

        // Calls the loader directly and so goes past the service's look into memory. The engine
        // then refuses to load a bundle that is already loaded, and this must surface as a failed
        // request.
        var fromFile = new BundleRequest();
        AssetsResourcesLoader.LoadResourceFromFile(fromFile, "AssetBundles/pack", Cache.CacheTargetDirectory);
        WaitFor("the second load", () => fromFile.IsDone);
        Assert.False(fromFile.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.ResourceLoadFailed, fromFile.StatusCode);
        Assert.Equal("Requested asset bundle cannot be loaded. Make sure it has not been loaded already.", fromFile.Error);
    }

    [Fact]
    public void DownloadResource_WithoutLoading_TracksTheVariant_AndServesACachedOneAtOnce()
    {
        server.Serve("/b/pack", new Answer(200, new byte[300], "application/octet-stream"));
        StartWith("""[ { "identifier": "pack", "defaultVariant": { "serverRelativePath": "b/pack", "requiredVersion": 2 } } ]""");
        var progress = new List<float>();
        var outcomes = new List<string>();

        // The success callback asks the service itself: the variant must already be free at that
        // moment, or a load started from the callback would be refused as already downloading.
        var download = Assets.DownloadResource("pack", p => progress.Add(p),
            r => outcomes.Add($"success, downloading {Assets.IsDownloadingResource("pack")}"), r => outcomes.Add("failure"));
        // Fetched while the download runs, because the service gives the current request only. It
        // has to end successfully although nothing is loaded.
        var tracker = Assets.GetCurrentDownloadRequest("pack")!;
        WaitFor("downloaded", () => download!.IsDone);

        Assert.Equal(new[] { "success, downloading False" }, outcomes);
        Assert.True(tracker.IsDone && tracker.IsSuccessful);
        Assert.Equal(1f, progress.Last());
        Assert.True(Assets.IsBundleUpToDate("pack"));
        // The side file records the version required by the configuration; the server's answer
        // carries none.
        Assert.Equal(2u, Cache.LoadFileMeta("AssetBundles/pack.meta", Cache.CacheTargetDirectory)!.fileVersion);

        // An up-to-date file yields a request that is already finished, with the success callback
        // run before the call returns.
        var cached = Assets.DownloadBundle("pack", null, r => outcomes.Add("cached"), null);
        Assert.True(cached!.IsDone && cached.IsSuccessful);
        Assert.Equal("cached", outcomes.Last());
        Assert.Equal(1, server.RequestsFor("/b/pack"));

        // The side file must go as well, since the folder is removed only once it is empty.
        Assets.DeleteCachedBundle("pack");
        Assert.False(File.Exists(Data("AssetBundles/pack")));
        Assert.False(Directory.Exists(Data("AssetBundles")));
    }

    /// <summary>
    /// Two ways to fail: a 503 from the server ends as the general server error 500, while the
    /// second resource's own server address is refused as a bad request.
    /// </summary>
    [Fact]
    public void Download_FromAServerThatFails_EndsTheTrackerAndTheRequestWithTheServerCode()
    {
        server.Serve("/b/pack", new Answer(503, Encoding.UTF8.GetBytes("busy")));
        StartWith("""
            [ { "identifier": "pack", "defaultVariant": { "serverRelativePath": "b/pack" } },
              { "identifier": "nowhere", "defaultVariant": { "serverRelativePath": "x", "customServerConfig": { "url": "http://assets.example.org" } } } ]
            """);

        var request = Journal(Assets.LoadTexture("pack"));
        WaitFor("failed", () => request.IsDone);
        Assert.Equal(AssetsRequestStatusCode.ServerError, request.StatusCode);
        Assert.Equal("finished 500", events.Last());
        Assert.False(Assets.IsDownloadingResource("pack"));
        Assert.False(File.Exists(Data("AssetBundles/pack")));

        // Plain http to another machine is refused before anything is sent.
        var refused = Assets.LoadTexture("nowhere");
        WaitFor("refused", () => refused.IsDone);
        Assert.Equal(AssetsRequestStatusCode.BadWebRequest, refused.StatusCode);
        // The count still stands at the one request made for "pack".
        Assert.Equal(1, server.RequestCount);
    }

    [Fact]
    public void EmptyServerAddress_IsAConfigurationErrorThrownToTheCaller()
    {
        // Uses StartCore directly because StartWith would fill in the server's address.
        StartCore("""{ "resources": [ { "identifier": "pack", "defaultVariant": { "serverRelativePath": "b/pack" } } ] }""");

        // The exception from joining the address reaches the caller instead of becoming a status
        // code on a request.
        var e = Assert.Throws<ArgumentException>(() => Assets.LoadBundle("pack"));
        Assert.StartsWith("Server url cannot be empty.", e.Message);
        // The failed attempt must not leave the variant marked as busy, or later loads would be
        // refused with 402.
        Assert.False(Assets.IsDownloadingResource("pack"));
    }

    [Fact]
    public void ShuttingTheCoreDown_DuringABundleLoad_FailsIt_WithoutABundle()
    {
        PutCached("AssetBundles/pack", new byte[10], 1);
        StartWith("""[ { "identifier": "pack", "defaultVariant": { } } ]""");
        var request = Journal(Assets.LoadBundle("pack"));
        // No frame has run since the load began, so the shutdown below meets a bundle still
        // loading.
        Assert.False(request.IsDone);

        bool stopped = false;
        Core.Deinitialize(() => stopped = true);
        // Waits for both conditions, as the core and the request need not end in the same frame.
        WaitFor("the core stopped", () => stopped && request.IsDone);

        Assert.False(request.IsSuccessful);
        Assert.Null(request.Bundle);
        Assert.Equal(AssetsRequestStatusCode.ClientClosedRequest, request.StatusCode);
        Assert.Single(events, e => e.StartsWith("finished"));
        // The engine must not keep the bundle either: one left loaded without an owner would block
        // a later load of the same file.
        Assert.Null(Bundles.FindLoaded("pack"));
    }

    [Fact]
    public void Deinitialize_CancelsDownloadsInProgress()
    {
        server.Serve("/b/pack", new Answer(200, new byte[5000], Stall: true));
        StartWith("""[ { "identifier": "pack", "variants": [ { "identifier": "low", "serverRelativePath": "b/pack" } ] } ]""");
        var request = Journal(Assets.LoadBundle("pack", "low"));
        // Makes sure a transfer is open when the core stops.
        WaitFor("the server was asked", () => server.RequestsFor("/b/pack") == 1);

        bool stopped = false;
        Core.Deinitialize(() => stopped = true);
        WaitFor("the core stopped", () => stopped);

        // By the time the shutdown reports its end the request has been cancelled, with the same
        // code as a cancellation by the caller.
        Assert.Equal(AssetsRequestStatusCode.ClientClosedRequest, request.StatusCode);
        Assert.Equal("finished 499", events.Last());
        // The cancelled transfer still reports its end; it must not reach the next test's folder.
        WaitFor("the transfer ended", () => ((AssetRequest)request).FileDownloadRequest!.IsDone);
        // The transfer's own end, reported after the cancellation, must not raise a second finish.
        Assert.Single(events, e => e.StartsWith("finished"));
    }

    /// <summary>
    /// The plain base type is neither a texture nor a bundle request, so the loader has no way to
    /// handle it. It logs an error instead of throwing and leaves the request idle.
    /// </summary>
    [Fact]
    public void UnsupportedRequestKind_IsReportedAsAProgrammingError()
    {
        StartCore();
        var request = new AssetRequest();

        AssetsResourcesLoader.LoadResourceFromFile(request, "AssetBundles/x", Cache.CacheTargetDirectory);

        Assert.Equal(AssetRequestState.Idle, request.State);
        Assert.Contains(Console.Texts(ConsoleLevel.Error), e => e.Contains("Unsupported AssetRequest type: Tessivar.Assets.AssetRequest."));
    }

    public override void Dispose()
    {
        // Closing the server first releases stalled answers, so no transfer hangs on it while the
        // base class stops the core and deletes the folder.
        server.Dispose();
        base.Dispose();
    }
}
