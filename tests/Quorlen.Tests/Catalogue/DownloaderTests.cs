/*
 * Runs the downloader against a file tree or a loopback server that counts requests, then checks
 * what reached the persistent folder. A picture group starts with its signed md5 list, whose
 * digests decide whether line.png, mask.png and a listed regions.png are installed; Fetch runs
 * that coroutine to its end by stepping the host. The two catalogue files are fetched by a
 * blocking call instead, so those tests assert without stepping frames. Settings must be in place
 * before Downloader.Instance is first used. Hosts and servers registered with Own are disposed
 * after each test.
 */
using System.Security.Cryptography;
using System.Text;
using Quorlen.Catalogue;
using Quorlen.Configuration;
using Quorlen.Engine;

namespace Quorlen.Tests.Catalogue;

public sealed class DownloaderTests : IDisposable
{
    /// <summary>
    /// The same picture has two locations: this one below the persistent folder, built from the
    /// name and index, and PictureDir on the server, built from category 2 and index 3. The md5
    /// list uses the device path with /Raw in front.
    /// </summary>
    private const string Folder = "/Data/owl/owl_3";
    private const string PictureDir = "style2/style2_3";

    private static readonly byte[] s_line = Encoding.ASCII.GetBytes("line art of an owl");
    private static readonly byte[] s_mask = Encoding.ASCII.GetBytes("regions of an owl");

    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Tests register the server before the host that reads from it, so going backwards takes
        // the host down while its server is still there.
        foreach (IDisposable d in Enumerable.Reverse(_owned))
        {
            d.Dispose();
        }
    }

    private T Own<T>(T d)
        where T : IDisposable
    {
        _owned.Add(d);
        return d;
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// One line per file: the key that GetMD5Key gives, a bar, and the digest in lower-case
    /// hexadecimal. The comparison is by exact text, so letter case and line endings matter.
    /// </summary>
    private static string GoodManifest =>
        $"/Raw{Folder}/line.png|{Md5(s_line)}\n/Raw{Folder}/mask.png|{Md5(s_mask)}\n";

    /// <summary>
    /// The delegate decides where the files go, a file tree or a loopback server. The list is
    /// passed in separately so that a test can make it disagree with the pictures, whose bytes stay
    /// the same.
    /// </summary>
    private static void LayPicture(Action<string, byte[]> serve, string manifest)
    {
        serve(PictureDir + "/md5.txt", Encoding.UTF8.GetBytes(manifest));
        serve(PictureDir + "/line.png", s_line);
        serve(PictureDir + "/mask.png", s_mask);
    }

    // Serves a file with the signed statement the packager lays beside catalogue files and md5 lists.
    private static void ServeOn(CatalogueHost host, LoopbackServer server, string relative, byte[] body)
    {
        server.Serve("/ios/production/" + relative, body);
        if (host.StatementFor(relative, body) is { } statement)
        {
            server.Serve("/ios/production/" + relative + ".sig", statement);
        }
    }

    // Runs one group download to its end; true for success, false for failure.
    private static bool Fetch(CatalogueHost host, List<float>? progress = null)
    {
        Downloader d = Downloader.Instance;
        int successes = 0, failures = 0;
        d.StartCoroutine(d.DownloadFileGroup(2, 3, "owl", () => successes++, () => failures++, p => progress?.Add(p)));
        // The wait runs on real time because loopback requests finish outside the frame clock. It
        // gives up after ten seconds, so a group that calls neither callback fails here instead of
        // hanging.
        Assert.True(host.RunUntilRealtime(() => successes + failures > 0));
        // A few more frames give a second callback the chance to arrive; the sum below must still
        // be 1, so success and failure exclude each other.
        host.Step(3);
        Assert.Equal(1, successes + failures);
        return successes == 1;
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false, "", "android%2Fproduction%2Fstyle3%2Fstyle3_5%2Fline.png?alt=media", "android%2Fproduction%2FCategoryDoc.csv")]
    [InlineData(RuntimePlatform.WindowsPlayer, true, "", "ios%2Ftest%2Fstyle3%2Fstyle3_5%2Fline.png?alt=media", "ios%2Ftest%2FCategoryDoc.csv")]
    [InlineData(RuntimePlatform.IPhonePlayer, false, "token=7", "ios%2Fproduction%2Fstyle3%2Fstyle3_5%2Fline.png?alt=media?token=7", "ios%2Fproduction%2FCategoryDoc.csv?token=7")]
    public void Addresses_follow_platform_folder_and_suffix(RuntimePlatform platform, bool test, string suffix, string picture, string catalogue)
    {
        // Android gets its own folder and the other two platforms use ios; test mode swaps
        // production for test. Although the entry's slash is a plain one, the finished addresses
        // separate folders with %2F. Pictures carry ?alt=media, catalogue files do not.
        using var host = new CatalogueHost(platform);
        host.Settings = host.Settings with { IsTestMode = () => test };
        Downloader d = Downloader.Instance;
        var entry = new ConfigUrls { url = "https://cdn.example/o/", slash = "/", suffix = suffix };

        string root = Downloader.RootFor(d.WebFileURL(), entry);
        Assert.Equal("https://cdn.example/o/" + picture, Downloader.PictureUrl(entry, root, 3, 5, "line.png"));
        Assert.Equal("https://cdn.example/o/" + catalogue, Downloader.CatalogueUrl(entry, root, "CategoryDoc.csv"));
        Assert.Equal("/Raw/Data/owl/owl_3/line.png", d.GetMD5Key(Folder, "line.png"));
    }

    /// <summary>
    /// A run of slashes counts as one separator and is replaced by the server's own: a//b/c with
    /// %2F gives a%2Fb%2Fc. An empty slash means no rewriting at all, so the doubled slash stays.
    /// </summary>
    [Theory]
    [InlineData("a//b/c", "%2F", "a%2Fb%2Fc")]
    [InlineData("a//b/c", "/", "a/b/c")]
    [InlineData("a//b/c", "", "a//b/c")]
    public void The_root_is_rewritten_for_a_servers_slash(string root, string slash, string expected) =>
        Assert.Equal(expected, Downloader.RootFor(root, new ConfigUrls { url = "u/", slash = slash }));

    [Fact]
    public void A_group_is_fetched_verified_and_reported_from_a_file_tree()
    {
        var host = Own(new CatalogueHost());
        LayPicture(host.ServerFile, GoodManifest);
        var progress = new List<float>();

        Assert.True(Fetch(host, progress));

        Assert.Equal(s_line, File.ReadAllBytes(host.Persistent + Folder + "/line.png"));
        Assert.Equal(s_mask, File.ReadAllBytes(host.Persistent + Folder + "/mask.png"));
        Assert.True(DataManagerCheck(host));
        // The md5 list, its signed statement and the two pictures.
        Assert.Equal(4, progress.Count(p => p == 1f));
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
    }

    /// <summary>
    /// Installed means both pictures are there and no temporary file is left beside them. The
    /// folder is tested first because listing a missing directory throws.
    /// </summary>
    private static bool DataManagerCheck(CatalogueHost host)
    {
        string folder = host.Persistent + Folder;
        return Directory.Exists(folder) && File.Exists(folder + "/line.png") && File.Exists(folder + "/mask.png")
            && Directory.GetFiles(folder).All(f => !f.Contains(".download", StringComparison.Ordinal) && !f.Contains(".tmp-", StringComparison.Ordinal));
    }

    [Fact]
    public void Three_failed_attempts_on_the_first_server_then_the_second_calls_only_success()
    {
        var empty = Own(new LoopbackServer());
        var tree = Own(new CatalogueHost(null, empty.BaseUrl));
        // The host has to exist before its file tree has an address, so the server list is
        // replaced here, still ahead of the first use of Downloader.Instance in Fetch.
        tree.Settings = tree.Settings with { BaseUrls = [empty.BaseUrl, new Uri(tree.Server + "/").AbsoluteUri] };
        LayPicture(tree.ServerFile, GoodManifest);

        Assert.True(Fetch(tree));

        // The error page is no signed md5 list, so no attempt there goes on to the pictures.
        Assert.Equal(3, empty.CountOf("/ios/production/" + PictureDir + "/md5.txt"));
        // Each attempt asks for the list and its statement, hence three requests for both. Fetch
        // has already shown that giving up on the first server did not call the failure callback.
        Assert.Equal(3, empty.CountOf("/ios/production/" + PictureDir + "/md5.txt.sig"));
        Assert.Equal(0, empty.CountOf("/ios/production/" + PictureDir + "/line.png"));
        Assert.Equal(0, empty.CountOf("/ios/production/" + PictureDir + "/mask.png"));
        Assert.True(DataManagerCheck(tree));
    }

    /// <summary>
    /// The columns are the list, whether the group succeeds, and how often the mask is requested.
    /// Line art is fetched and checked before the mask, so 0 means that it was already rejected,
    /// and 3 means that each of the three attempts got as far as the mask.
    /// </summary>
    public static TheoryData<string, bool, int> Manifests => new()
    {
        // Upper-case hexadecimal is a different text.
        { $"/Raw{Folder}/line.png|{Md5(s_line).ToUpperInvariant()}\n/Raw{Folder}/mask.png|{Md5(s_mask)}\n", false, 0 },
        // A carriage return before the line feed stays part of the digest.
        { $"/Raw{Folder}/line.png|{Md5(s_line)}\r\n/Raw{Folder}/mask.png|{Md5(s_mask)}\r\n", false, 0 },
        // Every download succeeds, yet the mask has nothing to match.
        { $"/Raw{Folder}/line.png|{Md5(s_line)}\n", false, 3 },
        { $"/Raw{Folder}/line.png|{Md5(s_mask)}\n/Raw{Folder}/mask.png|{Md5(s_mask)}\n", false, 0 },
        // Lines without a bar are skipped, text after a second bar is ignored, a later line wins.
        { $"no bar here\n/Raw{Folder}/line.png|0000\n/Raw{Folder}/line.png|{Md5(s_line)}|extra\n/Raw{Folder}/mask.png|{Md5(s_mask)}", true, 1 },
    };

    [Theory]
    [MemberData(nameof(Manifests))]
    public void Pictures_must_match_the_manifest(string manifest, bool succeeds, int maskRequests)
    {
        var server = Own(new LoopbackServer());
        var host = Own(new CatalogueHost(null, server.BaseUrl));
        LayPicture((path, body) => ServeOn(host, server, path, body), manifest);

        Assert.Equal(succeeds, Fetch(host));

        // Success ends the group on the first attempt, while a mismatch repeats the whole group,
        // list included, up to three times.
        Assert.Equal(succeeds ? 1 : 3, server.CountOf("/ios/production/" + PictureDir + "/md5.txt"));
        Assert.Equal(maskRequests, server.CountOf("/ios/production/" + PictureDir + "/mask.png"));
        // A picture that failed its check never takes its place.
        Assert.Equal(succeeds, DataManagerCheck(host));
        Assert.Empty(Directory.GetFiles(host.Persistent + Folder, "*.download"));
        // When the mask was requested, the line art had already passed its check, so its presence
        // is left open. Only a line art that was itself rejected must be absent.
        if (!succeeds && maskRequests == 0)
        {
            Assert.False(File.Exists(host.Persistent + Folder + "/line.png"));
        }
    }

    // The region map: fetched and checked when the md5 list names it, not asked for when it does not.
    public static TheoryData<string, bool, bool, int> RegionMaps => new()
    {
        { "listed and served", true, true, 1 },
        { "listed with another digest", false, false, 3 },
        { "not listed", true, false, 0 },
    };

    /// <summary>
    /// The last three columns are the group's result, whether regions.png is on disk afterwards,
    /// and the requests for it. A wrong digest fails the whole group although line and mask are
    /// good, which gives three requests, one per attempt.
    /// </summary>
    [Theory]
    [MemberData(nameof(RegionMaps))]
    public void The_region_map_comes_with_the_picture_when_its_list_names_it(string listing, bool succeeds, bool installed, int requests)
    {
        byte[] regions = [9, 8, 7, 6];
        var server = Own(new LoopbackServer());
        var host = Own(new CatalogueHost(null, server.BaseUrl));
        string manifest = listing switch
        {
            "listed and served" => GoodManifest + $"/Raw{Folder}/regions.png|{Md5(regions)}\n",
            "listed with another digest" => GoodManifest + $"/Raw{Folder}/regions.png|{Md5(s_mask)}\n",
            _ => GoodManifest,
        };
        LayPicture((path, body) => ServeOn(host, server, path, body), manifest);
        // The file is served in all three cases, so zero requests for the unlisted one shows that
        // the md5 list decides, not a missing file on the server.
        server.Serve("/ios/production/" + PictureDir + "/regions.png", regions);

        Assert.Equal(succeeds, Fetch(host));

        Assert.Equal(requests, server.CountOf("/ios/production/" + PictureDir + "/regions.png"));
        Assert.Equal(installed, File.Exists(host.Persistent + Folder + "/regions.png"));
        Assert.Empty(Directory.GetFiles(host.Persistent + Folder, "*.download"));
    }

    [Fact]
    public void An_error_page_never_replaces_a_picture_that_was_good()
    {
        var server = Own(new LoopbackServer());
        var host = Own(new CatalogueHost(null, server.BaseUrl));
        LayPicture((path, body) => ServeOn(host, server, path, body), GoodManifest);
        Assert.True(Fetch(host));

        // The list and the mask stay valid; only the line art now answers with status 429 and a
        // page of text. The second fetch must fail and leave the bytes of the first in place.
        server.Serve("/ios/production/" + PictureDir + "/line.png", Encoding.ASCII.GetBytes("<html>quota exceeded</html>"), 429);
        Assert.False(Fetch(host));
        Assert.Equal(s_line, File.ReadAllBytes(host.Persistent + Folder + "/line.png"));
    }

    [Fact]
    public void A_picture_name_outside_the_data_folder_is_refused()
    {
        var host = Own(new CatalogueHost());
        Downloader d = Downloader.Instance;
        bool failed = false;
        d.StartCoroutine(d.DownloadFileGroup(2, 3, "../../outside", () => Assert.Fail("succeeded"), () => failed = true, _ => { }));
        // The refusal comes inside StartCoroutine, with no frame stepped. Below Data,
        // ../../outside would lead to a folder beside the persistent one, which is the place
        // checked next.
        Assert.True(failed);
        Assert.False(Directory.Exists(Path.Combine(host.Persistent, "..", "outside")));
        Assert.Contains(host.Log.Of(LogType.Error), l => l.Contains("refused picture name", StringComparison.Ordinal));
    }

    [Fact]
    public void A_network_error_fails_the_file_and_nothing_is_written()
    {
        var server = Own(new LoopbackServer());
        var host = Own(new CatalogueHost(null, server.BaseUrl));
        server.Reset("/x.png");
        Downloader d = Downloader.Instance;
        bool failed = false;
        string path = host.Persistent + "/x.png";
        // DownloadFile takes a finished address and target path, so this covers a single transfer
        // without the group's md5 list and its repeated attempts.
        d.StartCoroutine(d.DownloadFile(server.BaseUrl + "x.png", path, _ => { }, () => failed = true));

        Assert.True(host.RunUntilRealtime(() => failed));
        Assert.False(d.m_bisSuccess);
        Assert.False(File.Exists(path));
        Assert.Contains(host.Log.Of(LogType.Log), l => l.StartsWith("[tw]request.Error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public void An_error_status_never_replaces_a_catalogue(int status)
    {
        var server = Own(new LoopbackServer());
        var host = Own(new CatalogueHost(null, server.BaseUrl));
        host.PersistentFile("CategoryDoc.csv", "old categories");
        host.PersistentFile("PicturePublishDoc.csv", "old pictures");
        server.Serve("/ios/production/CategoryDoc.csv", Encoding.ASCII.GetBytes("<html>error</html>"), status);
        server.Serve("/ios/production/PicturePublishDoc.csv", Encoding.ASCII.GetBytes("<html>error</html>"), status);
        int successes = 0, failures = 0;

        Downloader.Instance.DownloadSettingFile(() => successes++, () => failures++);

        // No frame is stepped before this check because DownloadSettingFile returns only when it
        // has finished. Three attempts on the one server lead to a single failure callback.
        Assert.Equal((0, 1), (successes, failures));
        Assert.Equal(3, server.CountOf("/ios/production/CategoryDoc.csv"));
        Assert.Equal("old categories", File.ReadAllText(Path.Combine(host.Persistent, "CategoryDoc.csv")));
        Assert.Equal("old pictures", File.ReadAllText(Path.Combine(host.Persistent, "PicturePublishDoc.csv")));
        Assert.False(Downloader.Instance.isDownloadSuccess);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_network_error_on_the_second_file_keeps_the_new_first_and_the_old_second_and_retries(bool cutShort)
    {
        var server = Own(new LoopbackServer());
        var host = Own(new CatalogueHost(null, server.BaseUrl));
        host.PersistentFile("CategoryDoc.csv", "old categories");
        host.PersistentFile("PicturePublishDoc.csv", "old pictures");
        // The first file comes with a valid statement, so it is accepted and only the second one
        // can fail.
        ServeOn(host, server, "CategoryDoc.csv", Encoding.ASCII.GetBytes("new categories"));
        if (cutShort)
        {
            server.Truncate("/ios/production/PicturePublishDoc.csv", Encoding.ASCII.GetBytes("new pictures, but cut"));
        }
        else
        {
            server.Reset("/ios/production/PicturePublishDoc.csv");
        }
        int failures = 0;

        Downloader.Instance.DownloadSettingFile(null, () => failures++);

        Assert.Equal(1, failures);
        // Three attempts of ours (the HTTP client may retry a reset connection by itself).
        Assert.Equal(3, host.Log.Of(LogType.Log).Count(l => l.StartsWith("url>>>>>", StringComparison.Ordinal) && l.EndsWith("PicturePublishDoc.csv", StringComparison.Ordinal)));
        // The two files are not replaced as a pair: the first takes its place once it is accepted,
        // and the later failure does not bring the old one back. Readers must therefore cope with
        // a new category file beside an old picture file.
        Assert.Equal("new categories", File.ReadAllText(Path.Combine(host.Persistent, "CategoryDoc.csv")));
        Assert.Equal("old pictures", File.ReadAllText(Path.Combine(host.Persistent, "PicturePublishDoc.csv")));
    }

    /// <summary>
    /// Each name picks one deviation in the test below, while the rest of the answer stays correct,
    /// so each check is tried by itself: the hash, the path, the platform, the presence of a
    /// statement and the key.
    /// </summary>
    public static TheoryData<string> Forgeries => ["changed after signing", "signed as the other file", "signed for android", "no statement", "another key"];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_catalogue_file_without_its_own_signed_statement_is_refused_and_the_stored_one_stays(string forgery)
    {
        var server = Own(new LoopbackServer());
        var host = Own(new CatalogueHost(null, server.BaseUrl));
        using var other = Quorlen.Packager.Signing.PackageSigner.CreateEphemeral();
        host.PersistentFile("CategoryDoc.csv", "old categories");
        // The other catalogue file is served with a good statement, so the failure can only come
        // from CategoryDoc.csv.
        ServeOn(host, server, "PicturePublishDoc.csv", Encoding.ASCII.GetBytes("p"));
        byte[] body = Encoding.ASCII.GetBytes("id,name\n1,Animals\n");
        byte[] served = forgery == "changed after signing" ? Encoding.ASCII.GetBytes("id,name\n1,Adverts\n") : body;
        // The hash is taken from the unchanged body, not from the bytes served. For "changed after
        // signing" the two differ, while the other cases serve the very bytes that were signed.
        var statement = new Quorlen.Transport.ReleaseStatement("catalogue", forgery == "signed for android" ? "android" : "ios", "production", 0, 1,
            forgery == "signed as the other file" ? "PicturePublishDoc.csv" : "CategoryDoc.csv", Quorlen.Transport.ReleaseStatement.HashOf(body));
        server.Serve("/ios/production/CategoryDoc.csv", served);
        if (forgery != "no statement")
        {
            // The host's verifier was built from the public key of host.Signer, so a statement
            // signed by the other signer is well formed but does not verify.
            server.Serve("/ios/production/CategoryDoc.csv.sig", Encoding.UTF8.GetBytes((forgery == "another key" ? other : host.Signer).SignStatement(statement)));
        }
        int failures = 0;

        Downloader.Instance.DownloadSettingFile(() => Assert.Fail("succeeded"), () => failures++);

        Assert.Equal(1, failures);
        Assert.Equal("old categories", File.ReadAllText(Path.Combine(host.Persistent, "CategoryDoc.csv")));
        Assert.Contains(host.Log.Of(LogType.Error), l => l.StartsWith("Downloader>>> CategoryDoc.csv is refused", StringComparison.Ordinal));
    }

    [Fact]
    public void The_signed_md_5_list_of_another_picture_does_not_vouch_for_a_swapped_picture()
    {
        var server = Own(new LoopbackServer());
        var host = Own(new CatalogueHost(null, server.BaseUrl));
        byte[] otherLine = Encoding.ASCII.GetBytes("line art of a cat");
        // The list of picture 2_4, signed for it, names the swapped line art under this picture's keys.
        byte[] list = Encoding.UTF8.GetBytes($"/Raw{Folder}/line.png|{Md5(otherLine)}\n/Raw{Folder}/mask.png|{Md5(s_mask)}\n");
        // The files are served by hand because ServeOn would sign the list for the path it is
        // served at. Here the key and the hash are right and only the path inside the statement,
        // style2_4 instead of style2_3, is wrong.
        server.Serve("/ios/production/" + PictureDir + "/md5.txt", list);
        server.Serve("/ios/production/" + PictureDir + "/md5.txt.sig", host.StatementFor("style2/style2_4/md5.txt", list)!);
        server.Serve("/ios/production/" + PictureDir + "/line.png", otherLine);
        server.Serve("/ios/production/" + PictureDir + "/mask.png", s_mask);

        Assert.False(Fetch(host));
        // The list is rejected before any picture is requested, and it is not stored either.
        // Otherwise its digest would match the swapped line art and let it through.
        Assert.Equal(0, server.CountOf("/ios/production/" + PictureDir + "/line.png"));
        Assert.False(File.Exists(host.Persistent + Folder + "/line.png"));
        Assert.False(File.Exists(host.Persistent + Folder + "/md5.txt"));
    }

    [Fact]
    public void The_catalogue_fetch_blocks_until_both_files_arrived_and_calls_back_first()
    {
        var host = Own(new CatalogueHost());
        host.ServerFile("CategoryDoc.csv", "categories");
        host.ServerFile("PicturePublishDoc.csv", "pictures");
        bool called = false;

        // The callback has to run before this call returns, since no frame is stepped between it
        // and the assertions.
        Downloader.Instance.DownloadSettingFile(() => called = true, () => Assert.Fail("failed"));

        Assert.True(called);
        Assert.True(Downloader.Instance.isDownloadSuccess);
        Assert.Equal("pictures", File.ReadAllText(Path.Combine(host.Persistent, "PicturePublishDoc.csv")));
        IEnumerable<string> log = host.Log.Of(LogType.Log);
        Assert.Contains("CheckURL:", log);
        Assert.Contains(log, l => l.StartsWith("url>>>>>file://", StringComparison.Ordinal) && l.EndsWith("ios%2Fproduction%2FCategoryDoc.csv", StringComparison.Ordinal));
        Assert.Contains("$$$$$$GetPath" + host.Persistent + "/PicturePublishDoc.csv", log);
    }

    [Fact]
    public void The_address_document_of_the_sdk_replaces_the_built_in_list()
    {
        var server = Own(new LoopbackServer());
        var host = Own(new CatalogueHost());
        ServeOn(host, server, "CategoryDoc.csv", Encoding.ASCII.GetBytes("c"));
        ServeOn(host, server, "PicturePublishDoc.csv", Encoding.ASCII.GetBytes("p"));
        // The null entry and the one with an empty url must be passed over to reach the third. The
        // host's own file tree holds no catalogue, so success is possible only through the
        // loopback server named here.
        host.AddressDocument = "{\"urls\":[null,{\"url\":\"\",\"slash\":\"/\"},{\"url\":\"" + server.BaseUrl + "\",\"slash\":\"/\",\"suffix\":\"\"}]}";
        bool called = false;

        Downloader.Instance.DownloadSettingFile(() => called = true, null);

        Assert.True(called);
        Assert.Equal(1, server.CountOf("/ios/production/CategoryDoc.csv"));
        // The document has no test_urls, which must come out as an empty list rather than null.
        Assert.Empty(Downloader.Instance.currRemote.test_urls);
    }

    [Fact]
    public void An_unreadable_address_document_is_logged_and_changes_nothing()
    {
        var host = Own(new CatalogueHost());
        host.AddressDocument = "{not json";
        Downloader d = Downloader.Instance;
        RemoteConfig before = d.currRemote;

        d.UpdateRemoteConfig();

        // The very same object must remain, so a failed parse may not put a new or empty
        // configuration in its place.
        Assert.Same(before, d.currRemote);
        Assert.Equal(
            ["============RemoteConfig Error==============", "{not json"],
            host.Log.Of(LogType.Error).Take(2));
        // One failed update writes four errors: the marker line, the raw document, one further
        // entry and the marker again.
        Assert.Equal(4, host.Log.Of(LogType.Error).Count());
        Assert.Equal("============RemoteConfig Error==============", host.Log.Of(LogType.Error).Last());
    }

    [Fact]
    public void In_the_china_region_the_sdk_is_never_asked()
    {
        var host = Own(new CatalogueHost());
        int asked = 0;
        host.Settings = host.Settings with
        {
            IsInCN = () => true,
            ChinaBaseUrls = ["https://cn.example/"],
            GetMainAppUrls = () =>
            {
                // The answer is a readable document with no servers. If it were used, the list
                // checked below would be empty instead of holding the China address.
                asked++;
                return "{\"urls\":[]}";
            },
        };
        Downloader d = Downloader.Instance;
        d.UpdateRemoteConfig();

        Assert.Equal(0, asked);
        Assert.Equal("https://cn.example/", Assert.Single(d.currRemote.urls)!.url);
        // Both modes share one list object in this region, so a change made through one property
        // shows in the other.
        Assert.Same(d.currRemote.urls, d.currRemote.test_urls);
    }

    [Fact]
    public void Md_5_of_an_unreadable_file_is_empty_and_logged()
    {
        var host = Own(new CatalogueHost());
        // Nothing exists at this path. The read error is turned into an empty result and a log
        // entry, so the caller sees no exception and has to look at the text returned.
        Assert.Equal("", Downloader.Instance.md5file(host.Persistent + "/missing.png"));
        Assert.Contains(host.Log.Of(LogType.Error), l => l.StartsWith("md5file() fail, error:", StringComparison.Ordinal));
    }
}
