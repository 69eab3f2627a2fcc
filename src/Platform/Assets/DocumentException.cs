namespace Tidewharf.Platform.Assets;

/// <summary>
/// A JSON document (template, scene, material, rules) that is malformed or names something that does not exist.
/// <see cref="Path"/> is the place inside the document, in the form "$.objects[0].components[1].fields.speed".
/// </summary>
public sealed class DocumentException : Exception
{
    public DocumentException(string document, string path, string message, Exception? inner = null)
        : base($"{document}: {path}: {message}", inner)
    {
        Document = document;
        Path = path;
        Detail = message;
    }

    public string Document { get; }

    public string Path { get; }

    /// <summary>The message without the document and path.</summary>
    public string Detail { get; }
}
