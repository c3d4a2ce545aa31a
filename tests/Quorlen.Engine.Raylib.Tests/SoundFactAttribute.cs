namespace Quorlen.Engine.Raylib.Tests;

/// <summary>A test that opens the real sound output: skipped where there is no sound card or sound server.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (SoundOutput.WhyNone() is { } why)
        {
            Skip = "No sound output here: " + why + ".";
        }
    }
}
