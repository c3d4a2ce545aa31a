namespace Quorlen;

/// <summary>Anchor of the system's assembly (subsystem folders add their own types).</summary>
public static class QuorlenAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(QuorlenAssembly).Assembly;
}
