using Quorlen.Engine.Raylib;

namespace Quorlen.Tests.Window;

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

/// <summary>A theory that opens a real window: skipped where no display can be opened.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            Skip = "No window here: " + why + ".";
        }
    }
}
