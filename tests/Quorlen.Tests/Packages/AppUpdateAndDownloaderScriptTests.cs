/*
 * Runs a Lua script against the download classes and checks from C# what it set in motion. The
 * constructor declares the script classes in a registry and builds the Lua state on it, and the
 * test then reads the same singletons the script used. Dispose ends the Lua state before the host.
 */
using Quorlen.Configuration;
using Quorlen.Packages;
using Quorlen.Scripting;

namespace Quorlen.Tests.Packages;

public sealed class AppUpdateAndDownloaderScriptTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly ScriptState _lua;

    public AppUpdateAndDownloaderScriptTests()
    {
        var registry = new ScriptRegistry();
        ScriptClasses.DeclareAll(registry);
        _lua = new ScriptState(registry);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Scripts_start_background_lists_from_their_arrays_assign_callbacks_and_ask_what_is_installed()
    {
        AppConst.UpdateMode = false;
        object?[] r = _lua.DoString("""
            local engine = AppUpdateAndDownloader.Instance
            local failed = {}
            engine.OnComplete = function(name) failed[#failed + 1] = 'complete ' .. name end
            engine:BGDDownloadSonApp({ 'alpha', 'beta' }, { '3', 7 }, 6, 'sub/', 'sub/')
            return engine:IsAppIsInstalled('alpha'), AppUpdateAndDownloader.IsInited()
            """, "=test");
        Assert.Equal(new object?[] { false, true }, r);
        List<SubAppConfig> list = AppBackgroundDownload.Instance.getDownloadSubappList()!;
        // Names and versions pair up by position, and the string '3' and the number 7 both arrive
        // as integers.
        Assert.Equal([("alpha", 3), ("beta", 7)], list.Select(e => (e._ProjectName, e._Version)));
        Assert.Equal("alpha", AppBackgroundDownload.Instance.getNowDownloadingApp());
        // Calling the delegate from C# runs the Lua closure, so the Lua state must still be alive
        // here.
        AppUpdateAndDownloader.Instance.OnComplete!("x");
    }
}
