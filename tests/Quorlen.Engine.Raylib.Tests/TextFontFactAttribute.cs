namespace Quorlen.Engine.Raylib.Tests;

/// <summary>A test that needs a real outline font: skipped where the machine has no text font installed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TextFontFactAttribute : FactAttribute
{
    public TextFontFactAttribute()
    {
        if (SystemFonts.FindTextFont() is null)
        {
            Skip = "No TrueType text font is installed here.";
        }
    }
}
