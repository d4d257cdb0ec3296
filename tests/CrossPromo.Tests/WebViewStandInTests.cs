/*
 * Checks which title, picture and video WebViewPage.Read finds in a creative's HTML, and that
 * files outside the data folder are neither used nor shown. The page cases write their files to a
 * Temp folder below DataDir, which places them inside the permitted folder. The full-screen case
 * goes over the Java bridge instead and waits for the answer in Listener.
 */
using Platform;
using Platform.Java;
using Xunit;

namespace CrossPromo.Tests;

/// <summary>What the desktop web view makes of a creative's page (no browser engine), and where it may read.</summary>
public class WebViewStandInTests : CrossPromoTestBase
{
    /// <summary>
    /// CreateDirectory accepts a folder that already exists, so the property can be read any number
    /// of times.
    /// </summary>
    string Cache => Directory.CreateDirectory(Path.Combine(DataDir, "Temp")).FullName;

    string Write(string name, string text)
    {
        string path = Path.Combine(Cache, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// A blank title reads as null. A page without usable media falls back to its content file,
    /// which counts as a video for c.mp4 and as a picture for c.png.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string?> Pages => new()
    {
        // page, content file name, title, picture, video ("content" is the content file, "side" a picture beside the page)
        { "<title>Mud &amp; Rocks</title><video src=\"$asset_path_0$\"></video>", "c.mp4", "Mud & Rocks", null, "content" },
        { "<h1>Big <b>Truck</b>\n Rally</h1><img src='$asset_path_0$'>", "c.png", "Big Truck Rally", "content", null },
        { "<title> </title><img src=\"side.png\"><video src=\"$asset_path_0$\">", "c.mp4", null, "side", "content" },
        // Nothing is fetched and nothing outside the data folder is read: the page falls back to its content file.
        { "<img src=\"https://tracker.example.org/p.png\"><img src=\"/etc/hostname\"><img src=\"../../../outside.png\">", "c.png", null, "content", null },
        { "<p>no media</p>", "c.mp4", null, null, "content" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Page_ShowsItsTitleAndFirstPictureOrVideo(string html, string contentName, string? title, string? picture, string? video)
    {
        string content = Write(contentName, "bytes");
        string side = Write("side.png", "bytes");
        string page = Write("page.html", "<!doctype html><html><head></head><body>" + html + "</body></html>");

        var read = WebViewPage.Read(page, content, DataDir);

        // The static table cannot know the paths of this run, so its markers are turned into full
        // paths here.
        string? Resolve(string? name) => name switch { "content" => content, "side" => side, _ => null };
        Assert.Equal(new WebViewPage(title, Resolve(picture), Resolve(video)), read);
    }

    /// <summary>
    /// Only the page lies outside; its content file is inside, so the page's place alone must be
    /// enough for a refusal. The refusal arrives as a "shown" event with False, not as an
    /// exception.
    /// </summary>
    [Fact]
    public void FullScreenAd_WhoseFilesLieOutsideTheDataFolder_IsNotShown()
    {
        string outside = Path.Combine(Path.GetDirectoryName(DataDir)!, "outside.html");
        File.WriteAllText(outside, "<title>x</title>");
        string content = Write("c.mp4", "bytes");
        var listener = new Listener();
        using (var java = new JavaClass("com.orvalla.crosspromotion.WebViewInterstitial"))
        {
            java.CallStatic("SetAdEventListener", listener);
            java.CallStatic("ShowInterstitial", "ad-1", outside, "{\"$asset_path_0$\":\"" + content + "\"}");
        }
        WaitFor("answered", () => listener.Events.Count == 1);
        Assert.Equal(["ad-1 shown False"], listener.Events);
        Assert.Null(S.WebViewAds.FullScreen);
    }

    sealed class Listener() : JavaProxy("com.orvalla.crosspromotion.WebViewAdEventListener")
    {
        readonly List<string> events = new();

        public List<string> Events
        {
            // Copies under the lock, so that a waiting test never walks the list while another
            // thread adds to it.
            get { lock (events) return events.ToList(); }
        }

        public void OnAdEventReceived(string adId, string eventId, string data)
        {
            // TrimEnd drops the space that empty data would leave at the end.
            lock (events) events.Add($"{adId} {eventId} {data}".TrimEnd());
        }
    }
}
