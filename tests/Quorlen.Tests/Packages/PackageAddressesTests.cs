/*
 * Pins down the exact addresses requested from a download server and the file names they are built
 * from. A root path of platform, channel and version is joined with a package's file name, its
 * slashes are rewritten in the server's form, and the result follows the base url with any query
 * behind it. The expected strings are written out in full, so a change to any part of an address
 * shows up here.
 */
using Quorlen.Configuration;
using Quorlen.Packages;

namespace Quorlen.Tests.Packages;

public sealed class PackageAddressesTests
{
    private static ConfigUrls Server(string slash, string suffix) => new() { url = "https://cdn.example/base/", slash = slash, suffix = suffix };

    /// <summary>
    /// The result ends in a slash so that a file name can follow directly, and version 0 still gets
    /// its own folder.
    /// </summary>
    [Theory]
    [InlineData(3, true, true, "android/test/3/")]
    [InlineData(3, true, false, "android/production/3/")]
    [InlineData(0, false, true, "ios/test/0/")]
    [InlineData(12, false, false, "ios/production/12/")]
    public void The_root_is_platform_then_channel_then_version(int version, bool android, bool debug, string expected) =>
        Assert.Equal(expected, PackageAddresses.GetResRootPath(version, android, debug));

    /// <summary>
    /// Double slashes collapse before the replacement, so 1//lua becomes 1%2Flua with a single %2F.
    /// An empty slash setting leaves the path's own slashes in place.
    /// </summary>
    [Theory]
    [InlineData("android/production/3/mainapp.txt", "%2F", "android%2Fproduction%2F3%2Fmainapp.txt")]
    [InlineData("android/production/3/mainapp.txt", "/", "android/production/3/mainapp.txt")]
    [InlineData("android/production/3/mainapp.txt", "", "android/production/3/mainapp.txt")]
    [InlineData("ios/test/1//lua/a.lua", "/", "ios/test/1/lua/a.lua")]
    [InlineData("ios/test/1//lua/a.lua", "%2F", "ios%2Ftest%2F1%2Flua%2Fa.lua")]
    public void EncodeURL_collapses_double_slashes_then_uses_the_servers_slash(string path, string slash, string expected) =>
        Assert.Equal(expected, PackageAddresses.EncodeURL(path, Server(slash, "")));

    /// <summary>
    /// The slash setting touches only the path, never the base or the query. The server's suffix
    /// comes first after the question mark and ran joins it with an ampersand; without a suffix,
    /// ran follows the question mark itself. Probes, archives and metas carry no ran value, so
    /// their address is the same on each request.
    /// </summary>
    public static TheoryData<string, string, string, string> Requests => new()
    {
        // kind, slash, suffix, address below the base
        { "foreground", "/", "", "ios/production/3/abc.zip.txt" },
        { "foreground", "%2F", "k=v", "ios%2Fproduction%2F3%2Fabc.zip.txt?k=v" },
        { "background", "/", "", "ios/production/3/abc.txt" },
        { "background", "%2F", "k=v", "ios%2Fproduction%2F3%2Fabc.txt?k=v" },
        { "manifest", "/", "", "ios/production/3/abc.txt?ran=STAMP" },
        { "manifest", "/", "k=v", "ios/production/3/abc.txt?k=v&ran=STAMP" },
        { "manifest", "%2F", "k=v", "ios%2Fproduction%2F3%2Fabc.txt?k=v&ran=STAMP" },
        { "manifest.sig", "/", "k=v", "ios/production/3/abc.txt.sig?k=v&ran=STAMP" },
        { "file", "/", "", "ios/production/3/abc/x.unity3d?ran=0123abcd" },
        { "file", "%2F", "k=v", "ios%2Fproduction%2F3%2Fabc%2Fx.unity3d?k=v&ran=0123abcd" },
        { "archive", "/", "", "ios/production/3/abc.zip" },
        { "archive", "%2F", "k=v", "ios%2Fproduction%2F3%2Fabc.zip?k=v" },
        { "meta", "/", "", "ios/production/3/abc.zip.txt" },
        { "meta", "%2F", "k=v", "ios%2Fproduction%2F3%2Fabc.zip.txt?k=v" },
        { "meta.sig", "/", "k=v", "ios/production/3/abc.zip.txt.sig?k=v" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Every_request_address_follows_the_table(string kind, string slash, string suffix, string expected)
    {
        ConfigUrls server = Server(slash, suffix);
        const string root = "ios/production/3/";
        // The last arm makes a mistyped kind in the table fail loudly.
        string address = kind switch
        {
            "foreground" => PackageAddresses.ForegroundProbe(server, root, "abc"),
            "background" => PackageAddresses.BackgroundProbe(server, root, "abc"),
            "manifest" => PackageAddresses.Manifest(server, root, "abc", "STAMP"),
            "manifest.sig" => PackageAddresses.ManifestSignature(server, root, "abc", "STAMP"),
            "file" => PackageAddresses.ListedFile(server, root, "abc/x.unity3d", "0123abcd"),
            "archive" => PackageAddresses.Archive(server, root, "abc.zip"),
            "meta" => PackageAddresses.ArchiveMeta(server, root, "abc.zip"),
            "meta.sig" => PackageAddresses.ArchiveMetaSignature(server, root, "abc.zip"),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        Assert.Equal("https://cdn.example/base/" + expected, address);
    }

    /// <summary>
    /// The minute stands in the month's place: 7 March 2024 at 15:04:09 gives 2024, 04, 07, 03, 04,
    /// 09. Hours run from 01 to 12, so both midnight and noon are written as 12.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 7, 15, 4, 9, "20240407030409")]
    [InlineData(2025, 12, 31, 0, 59, 1, "20255931125901")]
    [InlineData(2025, 1, 2, 12, 0, 0, "20250002120000")]
    public void The_time_stamp_writes_minutes_for_months_and_a_twelve_hour_clock(int y, int mo, int d, int h, int mi, int s, string expected) =>
        Assert.Equal(expected, PackageAddresses.TimeStamp(new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local)));

    [Fact]
    public void The_main_app_and_a_sub_app_name_their_files_differently()
    {
        // The order of the archives is part of the check: scripts, then the main archive, then
        // raw. The main app's script archive has no prefix, while a sub app puts its name before
        // all three.
        Assert.Equal(["lua.zip", "mainapp.zip", "mainappraw.zip"], PackageNames.Archives(PackageNames.MAINAPP));
        Assert.Equal(["abclua.zip", "abc.zip", "abcraw.zip"], PackageNames.Archives("abc"));
        Assert.Equal("abc.zip.txt", PackageNames.Meta("abc.zip"));
        Assert.Equal("abc.txt.sig", PackageNames.Signature(PackageNames.Manifest("abc")));
        // The trailing underscore keeps a download's name apart from the finished file's.
        Assert.Equal("/p/abc/x.unity3d_", PackageNames.DownloadTarget("/p/abc/x.unity3d"));
    }
}
