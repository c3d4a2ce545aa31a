/*
 * Builds readable stack text from an exception or from the current call stack. Both public methods
 * create a StackTrace with file information and hand it to Append, which writes the frames into a
 * shared StringBuilder. An exception's own frames come first without a heading, then each inner
 * exception follows under a "Rethrow as" line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Quorlen.Engine;

/// <summary>
/// Stack traces as log text, one frame a line: "Namespace.Type.Method (ArgTypes) (at /path/File.cs:12)",
/// or "(at &lt;filename unknown&gt;:0)" where the frame has no file.
/// </summary>
public static class StackTraceText
{
    public static string FromException(Exception e)
    {
        var sb = new StringBuilder();
        Append(sb, new StackTrace(e, true));
        // Follows only the InnerException chain, outermost first. An inner exception that was
        // never thrown has no frames, so just its heading appears.
        for (Exception? inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            sb.Append("Rethrow as ").Append(inner.GetType().FullName).Append(": ").Append(inner.Message).Append('\n');
            Append(sb, new StackTrace(inner, true));
        }
        return sb.ToString();
    }

    /// <summary>The caller's stack, skipping <paramref name="skipFrames"/> frames above the caller.</summary>
    public static string Capture(int skipFrames)
    {
        var sb = new StringBuilder();
        // The extra 1 drops the frame of Capture itself, so a skipFrames of 0 starts at the
        // caller.
        Append(sb, new StackTrace(skipFrames + 1, true));
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, StackTrace trace)
    {
        foreach (StackFrame frame in trace.GetFrames())
        {
            MethodBase? m = frame.GetMethod();
            // A frame without method information has no name to print, so it adds no line.
            if (m is null)
            {
                continue;
            }
            // Reflection joins nested type names with '+', so Outer+Inner is printed as
            // Outer.Inner.
            string typeName = m.DeclaringType?.FullName?.Replace('+', '.') ?? "<unknown>";
            sb.Append(typeName).Append('.').Append(m.Name).Append(" (");
            ParameterInfo[] ps = m.GetParameters();
            for (int i = 0; i < ps.Length; i++)
            {
                if (i > 0)
                {
                    sb.Append(", ");
                }
                sb.Append(ps[i].ParameterType.Name);
            }
            sb.Append(')');
            string? file = frame.GetFileName();
            if (string.IsNullOrEmpty(file))
            {
                sb.Append(" (at <filename unknown>:0)");
            }
            else
            {
                sb.Append(" (at ").Append(file.Replace('\\', '/')).Append(':')
                    .Append(frame.GetFileLineNumber().ToString(CultureInfo.InvariantCulture)).Append(')');
            }
            sb.Append('\n');
        }
    }
}
