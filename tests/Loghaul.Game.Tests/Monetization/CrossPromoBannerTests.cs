/*
 * Tests the cross-promotion banner from its text list to the tap that opens a store page, and the
 * download code beneath it. A loopback server plays the web host and records requests, so a test
 * can tell how far the routine got: list only, or list and picture. Frames run in game time while
 * the server answers in real time, which is why the waiting helpers mix frames with short sleeps.
 * The once-only flag and the link opener are static; the constructor replaces them and Dispose
 * puts them back. Further tests place the banner in the start menu, with and without a list
 * address in the settings.
 */
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Monetization;

namespace Loghaul.Game.Tests.Monetization;

public class CrossPromoBannerTests : MonetizationTest
{
    private const string Self = GameScenes.ApplicationIdentifier;
    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real opener before it
    /// is replaced below.
    /// </summary>
    private readonly Func<Uri, bool> _opener = Platform.UrlOpener;
    private readonly List<string> _opened = [];

    public CrossPromoBannerTests()
    {
        // The flag outlasts a banner and its scene. Left set by another test, it would keep
        // once-only banners from showing here.
        CrossPromoData.isCrossShowed = false;
        Platform.UrlOpener = uri =>
        {
            // Links are recorded instead of opened, and true reports success to the caller.
            _opened.Add(uri.OriginalString);
            return true;
        };
    }

    public override void Dispose()
    {
        Platform.UrlOpener = _opener;
        CrossPromoData.isCrossShowed = false;
        _server.Dispose();
        // The base class cleans up last, after the static hooks and the server are released.
        base.Dispose();
    }

    /// <summary>
    /// The path the banner asks for once it has filled {0} with the company name and {1} with the
    /// platform in its address pattern.
    /// </summary>
    private string ListPath => "/promo/loghaul/android.txt";

    private CrossPromoBanner Banner(bool showOnStart = true, bool onceShow = false, float delay = 0f, bool removeThisApp = true) =>
        new SceneObject("Banner").AddComponent<CrossPromoBanner>(b =>
        {
            b.showOnStart = showOnStart;
            b.onceShow = onceShow;
            b.delay = delay;
            b.removeThisApp = removeThisApp;
            b.bannerServerURL = _server.BaseUrl + "/promo/{0}/{1}.txt";
        });

    /// <summary>Runs frames, giving the loopback server real time to answer, until the condition holds or 5 s passed.</summary>
    private static bool RunUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            if (condition()) return true;
            GameLoop.Frame(Time.FixedStep);
            Thread.Sleep(1);
        }
        // One last check, in case the final frame before the time ran out fulfilled the condition.
        return condition();
    }

    /// <summary>Runs until the banner's routine ended, then a little more.</summary>
    private static void RunToEnd(CrossPromoBanner b)
    {
        Frame(); // the fetch starts before the banner's first frame
        Assert.True(b.isFetching);
        // Fetching ends on success and on failure alike, so this wait does not tell which; the
        // caller checks isBannerShown.
        Assert.True(RunUntil(() => b.isBannerShown || !b.isFetching));
        HeadlessHost.RunFrames(3);
    }

    // ---- the list ----

    public static TheoryData<string, string[]> Lists => new()
    {
        { "", [] },
        { "\r\n\n\r\r\n", [] },
        { $"http://p/a.png,{Self}", [] },
        { $"http://p/a.png,{Self}\r\nhttp://p/b.png,{Self}\r\n", [Self] },
        { $"http://p/a.png,COM.LOGHAUL.TRUCK\nhttp://p/b.png,Com.Loghaul.Truck", ["COM.LOGHAUL.TRUCK", "Com.Loghaul.Truck"] },
        { "\n\nhttp://p/a.png;com.other.game;1234567\r\n\r\nhttp://p/b.png,org.more.app,,x\n", ["com.other.game", "org.more.app"] },
        { "http://p/a.png\njust text\nhttp://p/b.png,not an id\nhttp://p/c.png,com..x\nhttp://p/d.png,9com.x\nhttp://p/e.png,com.ok.one", ["com.ok.one"] },
        { "ftp://p/a.png,com.a.b\nimg.png,com.c.d\nhttps://p/x.png,com.e.f", ["com.e.f"] },
        { "<html><body>Service unavailable</body></html>", [] },
    };

    /// <summary>
    /// The rows cover both line endings, both separators, blank lines and extra fields. This app's
    /// own line is dropped once: with two of them the second stays. Ids differing only in letter
    /// case are both kept as written. Lines go when the picture address is not http or https, or
    /// when the id has blanks, an empty part as in "com..x" or a leading digit as in "9com.x"; good
    /// lines after them still count.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lists))]
    public void The_list_keeps_valid_lines_in_order_and_drops_this_app_once(string text, string[] bundles)
    {
        var b = Banner(showOnStart: false);
        // Init is called directly and the banner does not start by itself, so no download takes
        // part.
        b.Init(text);
        Assert.Equal(bundles, b.tempBase.Select(g => g.bundle));
    }

    [Fact]
    public void An_entry_keeps_its_three_fields_and_builds_its_store_link()
    {
        var b = Banner(showOnStart: false, removeThisApp: false);
        b.Init($"https://cdn.example/p.png;com.other.game;555\nhttps://cdn.example/q.png,{Self}");
        var first = b.tempBase[0];
        Assert.Equal(("https://cdn.example/p.png", "com.other.game", "555"), (first.img, first.bundle, first.iosId));
        // The second line has no third field, which gives an empty string rather than null.
        Assert.Equal("", b.tempBase[1].iosId);
        Assert.Equal("market://details?id=com.other.game", first.GetUrl());
        // With removeThisApp off, the game's own entry stays in the list.
        Assert.Equal(2, b.tempBase.Count);
        Assert.Equal("loghaul", b.GetCompanyName());
    }

    // ---- the routine against a server ----

    [Fact]
    public void A_good_list_and_picture_show_the_banner_and_a_tap_opens_the_store_page_and_hides_it()
    {
        // The first line names this app and is dropped, so the banner has to use the second. The
        // picture /a.bmp is not served, and the request list below shows it was never asked for.
        _server.Serve(ListPath, $"{_server.Url("/a.bmp")},{Self}\r\n{_server.Url("/b.bmp")},com.other.game\r\n");
        _server.Serve("/b.bmp", LoopbackHttpServer.Bmp(3, 2, 200, 100, 50));
        var b = MonetizationObjects.CreateCrossPromoBanner(_server.BaseUrl + "/promo/{0}/{1}.txt");
        // The canvas stays off until a picture is in, so no empty frame appears during the
        // download.
        Assert.False(b.CanvasBanner!.enabled);
        RunToEnd(b);

        Assert.True(b.isBannerShown);
        Assert.True(b.CanvasBanner.enabled);
        var sprite = b.uiBannerImg!.sprite!;
        Assert.Equal((3, 2), (sprite.width, sprite.height));
        // The first pixel in red, green, blue and alpha order; the picture was built without
        // transparency, so alpha is 255.
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, sprite.pixels[..4].ToArray());
        Assert.Equal("market://details?id=com.other.game", b.appUrl);
        Assert.Equal([ListPath, "/b.bmp"], _server.Requests);

        b.GetComponent<Button>()!.OnPointerClick(null!);
        // The tap hides the banner as well as opening the page, so a second tap on it cannot open
        // another.
        Assert.False(b.isBannerShown);
        Assert.False(b.CanvasBanner.enabled);
        Assert.Equal(["market://details?id=com.other.game"], _opened);
        Assert.Contains("OPEN market://details?id=com.other.game", Log.Messages(LogLevel.Info));
        Assert.Empty(Errors);
    }

    public static TheoryData<string, int, string?, byte[]?, int> Failures => new()
    {
        // what the list server answers, its status, then the picture and its status
        { "error page", 503, null, null, 1 },
        { "only this app", 200, null, null, 1 },
        { "empty answer", 200, null, null, 1 },
        { "picture missing", 200, "/b.bmp", null, 2 },
        { "picture garbage", 200, "/b.bmp", "this is no picture"u8.ToArray(), 2 },
        { "picture too large", 200, "/b.bmp", new byte[CrossPromoBanner.MaxPictureBytes + 1], 2 },
    };

    /// <summary>
    /// The last number is the count of requests expected: 1 when the routine gives up on the list,
    /// 2 when it reaches the picture and fails there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_an_empty_list_or_a_bad_picture_shows_no_banner(string what, int listStatus, string? picturePath, byte[]? picture, int requests)
    {
        string list = what switch
        {
            "only this app" => $"{_server.Url("/a.bmp")},{Self}",
            "empty answer" => "",
            _ => $"{_server.Url("/b.bmp")},com.other.game",
        };
        _server.Serve(ListPath, list, listStatus);
        // For "picture missing" nothing is served at that path, so the request itself fails; the
        // other picture rows send bytes that must be refused.
        if (picturePath != null && picture != null) _server.Serve(picturePath, picture);
        var b = Banner();
        RunToEnd(b);

        Assert.False(b.isBannerShown);
        Assert.Equal("", b.appUrl);
        Assert.Equal(requests, _server.Requests.Count);
        // With no address set, a press on the banner has nothing to open and must neither call the
        // opener nor log an error.
        b.BtnBanner();
        Assert.Empty(_opened);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Zero and negative delays both fall back to 0.15 s; a positive one is taken as given.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.15f)]
    [InlineData(-3f, 0.15f)]
    [InlineData(2f, 2f)]
    public void The_list_is_fetched_after_the_delay_in_game_time(float delay, float expected)
    {
        _server.Serve(ListPath, "");
        var b = Banner(delay: delay);
        // Stops 0.06 s early, at 0.09 s for the default and 1.94 s for a delay of 2, and then
        // freezes game time to show that real time alone does not start the fetch.
        HeadlessHost.RunSeconds(expected - 0.06f);
        Time.timeScale = 0f;
        HeadlessHost.RunSeconds(1f);
        Assert.Equal(0, b.listsAsked); // frozen short of the delay, it has not asked yet

        Time.timeScale = 1f;
        Assert.True(RunUntil(() => !_server.Requests.IsEmpty));
        Assert.Equal(1, b.listsAsked);
        // The small tolerance absorbs rounding in the summed frame times.
        Assert.True(Time.time >= expected - 1e-3f);
    }

    [Fact]
    public void Only_the_first_once_only_banner_of_a_run_shows_itself_and_a_later_Show_waits_the_default_delay()
    {
        _server.Serve(ListPath, "");
        var first = Banner(onceShow: true, delay: 0.5f);
        var second = Banner(onceShow: true, delay: 0.5f);
        var free = Banner(onceShow: false, delay: 0.5f);
        // Three banners but two requests: the first once-only banner takes the single turn of the
        // run, and the ordinary one ignores the flag.
        Assert.True(RunUntil(() => _server.Requests.Count == 2));
        HeadlessHost.RunSeconds(1f);
        Assert.Equal((1, 0, 1), (first.listsAsked, second.listsAsked, free.listsAsked));
        Assert.True(CrossPromoData.isCrossShowed);
        // The banner that lost its turn has its delay set to -1, which makes a later Show use the
        // default delay.
        Assert.Equal((0.5f, -1f, 0.5f), (first.delay, second.delay, free.delay));

        // An explicit Show works although the once-only turn is taken. After 0.1 s the default of
        // 0.15 s is not yet over, so no list has been asked for.
        second.Show();
        HeadlessHost.RunSeconds(0.1f);
        Assert.Equal(0, second.listsAsked); // the default delay is not over yet
        Assert.True(RunUntil(() => _server.Requests.Count == 3));
        Assert.Equal(1, second.listsAsked);
        Assert.Equal(3, _server.Requests.Count);
    }

    // ---- the banner in the start menu ----

    /// <summary>The game's display with its start menu up, the banner list address taken from the settings file.</summary>
    private static UI.UiFixture StartMenu(string listAddress)
    {
        // An empty address writes no file, which leaves the game without the setting.
        if (listAddress.Length > 0)
            File.WriteAllText(Path.Combine(Platform.DataFolder, Game.Settings.GameSettings.FileName), $"{{ \"crossPromoListUrl\": \"{listAddress}\" }}");
        // Settings already read are dropped after the file is written and before the display is
        // built, so the menu reads the new address.
        Game.Settings.GameSettings.Forget();
        var f = new UI.UiFixture();
        HeadlessHost.RunFrames(1);
        return f;
    }

    [Fact]
    public void The_start_menu_shows_a_shipped_title_once_a_run_without_a_list_address_and_hides_it_with_the_menu()
    {
        using var f = StartMenu("");
        var b = f.g.startMenu.banner;
        Assert.True(b.usesShippedList);
        Assert.True(RunUntil(() => b.isBannerShown));
        // Which title comes up is left open; it has to be a shipped one and not this game.
        Assert.Contains(ShippedPromo.Titles, t => t.storeLink == b.appUrl);
        Assert.NotEqual($"market://details?id={Self}", b.appUrl);
        Assert.Equal((640, 320), (b.uiBannerImg!.sprite!.width, b.uiBannerImg.sprite.height));
        Assert.True(b.CanvasBanner!.isShown);
        // The shipped list and its picture come with the game, so no request may reach the server.
        Assert.Empty(_server.Requests);

        f.g.startMenu.playButton.onClick.Invoke();
        // The check is on isShown, since the banner follows the visibility of the menu it sits in.
        Assert.False(b.CanvasBanner.isShown); // it goes with the start menu
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(503, false)]
    public void A_list_address_in_the_settings_feeds_the_start_menu_s_banner_and_a_broken_answer_shows_none(int status, bool shown)
    {
        _server.Serve(ListPath, $"{_server.Url("/b.bmp")},com.other.game", status);
        _server.Serve("/b.bmp", LoopbackHttpServer.Bmp(3, 2, 200, 100, 50));
        using var f = StartMenu(_server.BaseUrl + "/promo/{0}/{1}.txt");
        var b = f.g.startMenu.banner;
        Assert.False(b.usesShippedList);
        // A banner is also not fetching before it has begun, so the request check keeps the wait
        // from ending too early. The result is not asserted because the 503 row ends without a
        // banner.
        RunUntil(() => b.isBannerShown || (!_server.Requests.IsEmpty && !b.isFetching));
        HeadlessHost.RunFrames(3);
        Assert.Equal(shown, b.isBannerShown);
        // The 503 answer carries a perfectly valid list, yet the status decides: its picture is
        // never requested.
        Assert.Equal(shown ? [ListPath, "/b.bmp"] : [ListPath], _server.Requests);
        if (shown) Assert.Equal("market://details?id=com.other.game", b.appUrl);
    }

    // ---- downloads ----

    [Fact]
    public async Task A_download_refuses_answers_over_its_limit_with_or_without_a_length_and_stops_at_its_time_limit()
    {
        var ct = TestContext.Current.CancellationToken;
        _server.Serve("/big", new LoopbackHttpServer.Answer(200, new byte[5000]));
        // Without an announced length the size only shows while reading, so the limit must be
        // enforced on the bytes received and not just on the header.
        _server.Serve("/big-unannounced", new LoopbackHttpServer.Answer(200, new byte[5000], SendLength: false));
        // Exactly 4096 bytes against a limit of 4096 must pass: the limit is inclusive.
        _server.Serve("/ok", new LoopbackHttpServer.Answer(200, new byte[4096], SendLength: false));
        _server.Serve("/slow", new LoopbackHttpServer.Answer(200, new byte[10], DelayMs: 3000));

        Assert.False((await WebDownload.GetAsync(_server.Url("/big"), 4096, cancellation: ct)).ok);
        Assert.False((await WebDownload.GetAsync(_server.Url("/big-unannounced"), 4096, cancellation: ct)).ok);
        Assert.Equal(4096, (await WebDownload.GetAsync(_server.Url("/ok"), 4096, cancellation: ct)).bytes.Length);
        // The answer takes 3000 ms and the limit is 200 ms, so the download has to end by itself
        // with an error that names the time limit.
        var slow = await WebDownload.GetAsync(_server.Url("/slow"), 4096, TimeSpan.FromMilliseconds(200), ct);
        Assert.False(slow.ok);
        Assert.Contains("within", slow.error);
    }

    /// <summary>
    /// "/hop2" goes from /start to /hop2 to /list, two redirects and within the limit of three.
    /// "hop2" is relative and resolves against /start to the same path. "/loop" leads to itself
    /// until the limit stops it.
    /// </summary>
    public static TheoryData<string, string?> Redirects() => new()
    {
        // where the first answer sends the download, and the failure expected (null: the download arrives)
        { "/hop2", null },
        { "hop2", null },
        { "file:///etc/passwd", "not an http or https address" },
        { "ftp://127.0.0.1/list", "not an http or https address" },
        { "/loop", "more than 3 redirects" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task A_download_follows_redirects_only_to_web_addresses_and_only_a_few(string location, string? failure)
    {
        var ct = TestContext.Current.CancellationToken;
        _server.Serve("/start", new LoopbackHttpServer.Answer(302, [], Headers: [$"Location: {location}"]));
        _server.Serve("/hop2", new LoopbackHttpServer.Answer(301, [], Headers: ["Location: /list"]));
        _server.Serve("/loop", new LoopbackHttpServer.Answer(307, [], Headers: ["Location: /loop"]));
        _server.Serve("/list", "[]");

        var r = await WebDownload.GetAsync(_server.Url("/start"), 1024, cancellation: ct);

        // The message carries the location and the error, so a failing row can be read without a
        // debugger.
        Assert.True(r.ok == (failure == null), $"{location}: {r.error}");
        if (failure != null) Assert.Contains(failure, r.error);
        else Assert.Equal("[]", r.text);
    }

    [Fact]
    public async Task A_damaged_compressed_answer_is_a_failed_download_not_an_exception()
    {
        byte[] gzipHead = [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 3, 0xFF, 0xFF, 0xFF, 0x00, 0x13];
        // Status and headers are in order, so the failure arises only while the body is unpacked.
        // It must come back as a result with an error text; an exception would end the test at the
        // await.
        _server.Serve("/zipped", new LoopbackHttpServer.Answer(200, gzipHead, Headers: ["Content-Encoding: gzip"]));

        var r = await WebDownload.GetAsync(_server.Url("/zipped"), 1024, cancellation: TestContext.Current.CancellationToken);

        Assert.False(r.ok);
        Assert.NotEmpty(r.error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/path")]
    [InlineData("")]
    public async Task A_download_refuses_anything_but_web_addresses(string url)
    {
        var r = await WebDownload.GetAsync(url, 1024, cancellation: TestContext.Current.CancellationToken);
        Assert.False(r.ok);
        // An empty request list shows that the address was refused before anything was sent to the
        // server.
        Assert.Empty(_server.Requests);
    }
}
