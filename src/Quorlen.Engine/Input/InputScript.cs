using System.Globalization;

namespace Quorlen.Engine;

/// <summary>
/// A small text script of pointer and key actions for end-to-end runs, one command a line:
/// <c>press X Y</c>, <c>move X Y</c>, <c>release</c>, <c>tap X Y</c>, <c>drag X1 Y1 X2 Y2 [S]</c>,
/// <c>key NAME</c>, <c>wait S</c>, <c>waitframes N</c>, <c>screenshot PATH</c> and <c>quit</c>.
/// A line may start with <c>at S</c> (seconds) or <c>frame N</c> to wait for that time or frame
/// since the script started. Coordinates are in the design resolution (540 x 960, origin at the
/// top left, as in a screenshot); <c>#</c> starts a comment. Lines that cannot be read are logged
/// with their number and skipped.
/// </summary>
public sealed class InputScript
{
    public const float DesignWidth = 540f;
    public const float DesignHeight = 960f;

    private static readonly Dictionary<string, (int Min, int Max, bool Text)> s_shapes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["press"] = (2, 2, false),
        ["move"] = (2, 2, false),
        ["release"] = (0, 0, false),
        ["tap"] = (2, 2, false),
        ["drag"] = (4, 5, false),
        ["key"] = (0, 0, true),
        ["wait"] = (1, 1, false),
        ["waitframes"] = (1, 1, false),
        ["screenshot"] = (0, 0, true),
        ["quit"] = (0, 0, false),
    };

    private InputScript(IReadOnlyList<InputScriptCommand> commands, IReadOnlyList<string> errors)
    {
        Commands = commands;
        Errors = errors;
    }

    public IReadOnlyList<InputScriptCommand> Commands { get; }

    /// <summary>The lines that could not be read, with their numbers.</summary>
    public IReadOnlyList<string> Errors { get; }

    public static InputScript Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Parse(File.ReadAllText(path));
    }

    public static InputScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var commands = new List<InputScriptCommand>();
        var errors = new List<string>();
        string[] lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }
            if (TryCommand(i + 1, words, out InputScriptCommand? command, out string? error))
            {
                commands.Add(command!);
            }
            else
            {
                errors.Add($"line {i + 1}: {error}");
            }
        }
        return new InputScript(commands, errors);
    }

    private static bool TryCommand(int line, string[] words, out InputScriptCommand? command, out string? error)
    {
        command = null;
        error = null;
        float at = -1f;
        int frame = -1;
        int first = 0;
        if (words[0].Equals("at", StringComparison.OrdinalIgnoreCase) || words[0].Equals("frame", StringComparison.OrdinalIgnoreCase))
        {
            if (words.Length < 3 || !float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float when) || when < 0f)
            {
                error = $"'{words[0]}' needs a number and a command";
                return false;
            }
            if (words[0].Equals("at", StringComparison.OrdinalIgnoreCase))
            {
                at = when;
            }
            else
            {
                frame = (int)when;
            }
            first = 2;
        }
        string action = words[first].ToLowerInvariant();
        if (!s_shapes.TryGetValue(action, out (int Min, int Max, bool Text) shape))
        {
            error = $"unknown command '{words[first]}'";
            return false;
        }
        string[] args = words[(first + 1)..];
        if (shape.Text)
        {
            if (args.Length == 0)
            {
                error = $"'{action}' needs a {(action == "key" ? "key name" : "file path")}";
                return false;
            }
            string value = string.Join(' ', args);
            if (action == "key" && KeyNames.Parse(value) == KeyCode.None)
            {
                error = $"unknown key '{value}'";
                return false;
            }
            command = new InputScriptCommand(line, action, [], value, at, frame);
            return true;
        }
        if (args.Length < shape.Min || args.Length > shape.Max)
        {
            error = $"'{action}' takes {(shape.Min == shape.Max ? shape.Min.ToString(CultureInfo.InvariantCulture) : $"{shape.Min} to {shape.Max}")} numbers";
            return false;
        }
        var numbers = new float[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i]))
            {
                error = $"'{args[i]}' is not a number";
                return false;
            }
        }
        if (action is "wait" or "waitframes" && numbers[0] < 0f)
        {
            error = $"'{action}' cannot go back in time";
            return false;
        }
        command = new InputScriptCommand(line, action, numbers, null, at, frame);
        return true;
    }
}
