namespace Quorlen.Packager;

/// <summary>One stage of the packager: reads its part of content/ and writes its part of the output.</summary>
public interface IPackagerStep
{
    /// <summary>The name used on the command line ("bundles").</summary>
    string Name { get; }

    /// <summary>One line saying what the step makes.</summary>
    string Description { get; }

    /// <summary>Does the step's work; problems go to <see cref="PackagerContext.Error"/>, not exceptions.</summary>
    void Run(PackagerContext context);
}
