using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Quorlen.IntegrationTests.Painting;

/// <summary>
/// The painting scene in a child process (tests/Quorlen.UpdateChild, job "paint"), killed in the
/// middle of a stroke at frames chosen at random: the next visit must show the canvas exactly as
/// the last step saved before the kill left it, so the crash loses at most the stroke under way.
/// </summary>
public sealed class AutosaveCrashTests(ITestOutputHelper output) : IDisposable
{
    private const string RunsVariable = "QUORLEN_AUTOSAVE_KILLS";

    // Strokes in several regions of the cat (picture 1:1), a fill, more strokes; design pixels.
    private const string Script = """
        wait 0.2
        tap 468 500
        tap 84 866
        drag 204 330 120 330 0.3
        drag 204 360 296 360 0.3
        tap 228 866
        drag 130 560 280 600 0.3
        drag 200 520 200 700 0.3
        tap 468 644
        tap 372 866
        tap 203 587
        wait 0.5
        tap 468 356
        tap 516 866
        drag 362 520 362 640 0.3
        drag 150 260 260 280 0.3
        wait 0.2
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorlen-tests", "autosave-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    [Trait("Category", "Campaign")]
    public void A_painting_killed_mid_stroke_resumes_with_every_step_saved_before_the_kill()
    {
        string built = PaintingContent.Folder;
        Directory.CreateDirectory(_root);
        string script = Path.Combine(_root, "paint.txt");
        File.WriteAllText(script, Script);

        // A whole run: how many frames the pointer is held, and the canvas after each saved step.
        string whole = Run("paint", Fresh("whole"), script, null);
        Assert.Contains("outcome done", whole, StringComparison.Ordinal);
        long held = long.Parse(Line(whole, "held ")!, CultureInfo.InvariantCulture);
        List<string> steps = Saved(whole);
        Assert.True(steps.Count >= 6, whole);
        output.WriteLine($"a whole run holds the pointer {held} frames and saves {steps.Count} steps");

        int kills = int.TryParse(Environment.GetEnvironmentVariable(RunsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 4;
        var random = new Random(2024);
        var problems = new List<string>();
        for (int k = 0; k < kills; k++)
        {
            long at = random.NextInt64(1, held + 1);
            string data = Fresh("kill" + k.ToString(CultureInfo.InvariantCulture));
            string killed = Run("paint", data, script, at);
            Assert.DoesNotContain("outcome", killed, StringComparison.Ordinal);
            List<string> before = Saved(killed);
            string expected = before.Count > 0 ? before[^1] : Line(killed, "opened ")!;
            // The steps saved before the kill are the whole run's first ones.
            Assert.Equal(steps.Take(before.Count), before);
            string resumed = Line(Run("resume", data, null, null), "canvas ")!;
            if (resumed != expected)
            {
                problems.Add($"killed at held frame {at} after {before.Count} saved steps: the resumed canvas is {resumed}, the last saved {expected}");
            }
        }
        output.WriteLine($"{kills} kills mid-stroke, {problems.Count} lost a saved step");
        Assert.Empty(problems);

        string Fresh(string name)
        {
            string data = Path.Combine(_root, name);
            // The scripts as the main app's package installs them, where the Lua manager reads them.
            RepositoryFolders.CopyFolder(Path.Combine(built, "StreamingAssets", "lua"), Path.Combine(data, "lua"));
            return data;
        }

        string Run(string job, string data, string? paintScript, long? killHeld)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorlen.UpdateChild.dll"));
            foreach (string a in new[] { "--job", job, "--data", data, "--streaming", Path.Combine(built, "StreamingAssets"), "--resources", Path.Combine(built, "Resources"), "--picture", "1:1" })
            {
                info.ArgumentList.Add(a);
            }
            if (paintScript is not null)
            {
                info.ArgumentList.Add("--script");
                info.ArgumentList.Add(paintScript);
            }
            if (killHeld is long h)
            {
                info.ArgumentList.Add("--kill-held");
                info.ArgumentList.Add(h.ToString(CultureInfo.InvariantCulture));
            }
            using Process child = Process.Start(info)!;
            Task<string> stdout = child.StandardOutput.ReadToEndAsync();
            Task<string> stderr = child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                child.Kill();
                throw new TimeoutException("the painting child did not end");
            }
            Assert.True(stderr.Result.Length == 0, stderr.Result);
            return stdout.Result;
        }
    }

    private static string? Line(string output, string prefix) =>
        output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))?[prefix.Length..];

    private static List<string> Saved(string output) =>
        [.. output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("saved ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2])];
}
