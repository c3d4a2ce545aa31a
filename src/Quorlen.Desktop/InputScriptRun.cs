using Quorlen.Engine;

namespace Quorlen.Desktop;

/// <summary>Reads the file of <c>--input-script</c> and plays it into the host's input.</summary>
internal static class InputScriptRun
{
    /// <summary>The started player; null when no file was given or it cannot be read (said on the error output).</summary>
    public static InputScriptPlayer? Start(EngineHost host, string? file)
    {
        if (file is null)
        {
            return null;
        }
        InputScript script;
        try
        {
            script = InputScript.Load(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The input script '{file}' cannot be read: {e.Message}");
            return null;
        }
        var player = new InputScriptPlayer(host, script);
        player.Start();
        Debug.Log($"InputScript> playing '{file}' ({script.Commands.Count} commands)");
        return player;
    }
}
