using Quorlen.Engine;
using Quorlen.IntegrationTests.Launch;
using Quorlen.Scripting;

namespace Quorlen.IntegrationTests.Scripting;

/// <summary>
/// A main-app bundle whose "Comm/Main.lua" tries every way out of the sandbox and then runs away
/// in a frame event, launched as the desktop does: each escape is refused, the loop is stopped at
/// the time limit, and the app goes on drawing frames on its home screen.
/// </summary>
public sealed class HostileMainTests
{
    private const string Escapes = """
        local marker = ...
        local attempts = {
            function() return require('os').execute('touch ' .. marker) end,
            function() return os.execute('touch ' .. marker) end,
            function() return require('io').open(marker, 'w') end,
            function() return io.open(marker, 'w') end,
            function() local d = require('debug') return d.sethook or d.getupvalue or d.getregistry or d.getinfo(1, 'f').func end,
            function() return package.loadlib('libc.so.6', 'system') end,
            function() return package.searchers[3] or package.searchpath or package.cpath ~= '' or package.path ~= '' end,
            function() return load(string.dump(function() end)) end,
            function() return load('\27Lua') end,
            function() setmetatable('', { __index = function() return 'taken' end }) return ('').anything end,
            function() getmetatable('').__index = nil return true end,
            function() return os.getenv('HOME') end,
        }
        for i, attempt in ipairs(attempts) do
            local ok, result = pcall(attempt)
            Tz_ScriptFramework.Util.Log("Escape " .. i .. ": " .. ((ok and result) and "open" or "refused"))
        end
        local beats = 0
        UpdateBeat:Add(function()
            beats = beats + 1
            if beats == 3 then
                while true do end
            end
            runaway_beats = beats
        end)
        """;

    [Fact]
    public void Every_escape_from_Comm_Main_is_refused_and_a_runaway_frame_event_is_stopped_while_the_frames_go_on()
    {
        string marker = Path.Combine(Path.GetTempPath(), "quorlen-tests", "escaped-" + Guid.NewGuid().ToString("N"));
        string escapes = Escapes.Replace("local marker = ...", "local marker = '" + marker + "'", StringComparison.Ordinal);
        using PackagedApp hostile = PackagedApp.WithChange("lua/Comm/Main.lua",
            main => main.Replace("function Main()", "function Main()\n" + escapes, StringComparison.Ordinal));
        using var run = new LaunchRun(hostile);
        run.Host.SetService(new ScriptSettings { TimeLimitSeconds = 0.5 });

        Assert.True(run.Run(() => run.HomeShown), "no home screen; " + string.Join(" | ", run.Problems));
        run.RunFrames(10);

        List<string> lines = run.Log.Of(LogType.Log).Where(l => l.StartsWith("Escape ", StringComparison.Ordinal)).ToList();
        Assert.Equal(12, lines.Count);
        Assert.All(lines, l => Assert.EndsWith(": refused", l, StringComparison.Ordinal));
        Assert.False(File.Exists(marker));
        Assert.Contains(run.Problems, p => p.Contains("time limit", StringComparison.Ordinal));
        // The beats after the stopped one still come: the state and the frames live on.
        Assert.True(Convert.ToInt64(LuaManager.Instance.lua!.GetGlobal("runaway_beats")) > 3);
        Assert.True(run.HomeShown);
    }
}
