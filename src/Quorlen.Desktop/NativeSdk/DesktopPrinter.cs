using System.ComponentModel;
using System.Diagnostics;
using Quorlen.Engine;
using Quorlen.Platform;
using Debug = Quorlen.Engine.Debug;

namespace Quorlen.Desktop.NativeSdk;

/// <summary>
/// Printing on the desktop: a picture of the app's data folder is handed to the system's print
/// command ("lp" where the system has one), started with an argument list, never through a
/// shell, so no file name can become a command. Only PNG files inside the data folder print. The
/// command runs on its own; how it ended is logged when it does.
/// </summary>
internal sealed class DesktopPrinter
{
    public const string DefaultCommand = "lp";

    private readonly string _dataFolder;
    private readonly Action<Action> _onMainThread;

    /// <param name="command">The print command: a plain name looked up on the PATH, or a full path; null for <see cref="DefaultCommand"/>.</param>
    public DesktopPrinter(string? command, string dataFolder, Action<Action> onMainThread)
    {
        Command = Resolve(command ?? DefaultCommand);
        _dataFolder = dataFolder;
        _onMainThread = onMainThread;
    }

    /// <summary>The full path of the print command, or null where there is none.</summary>
    public string? Command { get; }

    public bool Available => Command is not null;

    /// <summary>Starts printing the picture; true when the print command took it.</summary>
    public bool Print(string path)
    {
        if (Command is not { } command)
        {
            Debug.LogWarning("NativeSdk>> print: this system has no print command (" + DefaultCommand + ").");
            return false;
        }
        string? file = NativePaths.FileInside(path, _dataFolder);
        if (file is null || !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Debug.LogWarning("NativeSdk>> print: '" + path + "' is not a picture of the app's data folder; nothing is printed.");
            return false;
        }
        var info = new ProcessStartInfo(command)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        // The file is a full path, so it can never read as an option.
        info.ArgumentList.Add("-t");
        info.ArgumentList.Add("Quorlen");
        info.ArgumentList.Add(file);
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Debug.LogWarning("NativeSdk>> print: '" + command + "' cannot be started: " + e.Message);
            return false;
        }
        if (process is null)
        {
            Debug.LogWarning("NativeSdk>> print: '" + command + "' did not start.");
            return false;
        }
        Debug.Log("NativeSdk>> print: " + Path.GetFileName(file) + " sent to " + command);
        _ = Task.Run(() => Finished(process, command));
        return true;
    }

    private void Finished(Process process, string command)
    {
        using (process)
        {
            // Both streams at once: a command that fills one while the other is read would wait for ever.
            Task<string> errorText = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd().Trim();
            string error = errorText.GetAwaiter().GetResult().Trim();
            process.WaitForExit();
            int code = process.ExitCode;
            _onMainThread(() =>
            {
                if (code == 0)
                {
                    Debug.Log("NativeSdk>> print: done" + (output.Length > 0 ? ": " + output : ""));
                }
                else
                {
                    Debug.LogWarning($"NativeSdk>> print: {command} ended with {code}" + (error.Length > 0 ? ": " + error : ""));
                }
            });
        }
    }

    // A plain name is looked up on the PATH; a full path must be there; anything else is refused.
    internal static string? Resolve(string command)
    {
        if (string.IsNullOrWhiteSpace(command) || command.Contains('\0'))
        {
            return null;
        }
        if (Path.IsPathFullyQualified(command))
        {
            return File.Exists(command) ? command : null;
        }
        if (command.IndexOfAny(['/', '\\']) >= 0)
        {
            return null;
        }
        string[] names = OperatingSystem.IsWindows() ? [command + ".exe", command + ".cmd", command] : [command];
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string name in names)
            {
                string candidate = Path.Combine(dir, name);
                if (Path.IsPathFullyQualified(candidate) && File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        return null;
    }
}
