namespace Quorlen.Engine;

/// <summary>
/// A prefab, scene or bundle that cannot be read or written: the message names the document and
/// the place inside it.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException()
    {
    }

    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ContentException(string document, string place, string message, Exception? inner = null)
        : base(Format(document, place, message), inner)
    {
        Document = document;
        Place = place;
    }

    /// <summary>The document's name (a bundle entry, a file).</summary>
    public string Document { get; } = "";

    /// <summary>Where inside the document: an object path, a component and a field.</summary>
    public string Place { get; } = "";

    private static string Format(string document, string place, string message) =>
        place.Length == 0 ? $"{document}: {message}" : $"{document}: {place}: {message}";
}
