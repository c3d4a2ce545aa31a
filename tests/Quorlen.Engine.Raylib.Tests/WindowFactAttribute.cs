using Quorlen.Engine.Raylib;

namespace Quorlen.Engine.Raylib.Tests;

/// <summary>A test that opens a real window: skipped where no display can be opened (CI without Xvfb).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            Skip = "No window here: " + why + ".";
        }
    }
}
