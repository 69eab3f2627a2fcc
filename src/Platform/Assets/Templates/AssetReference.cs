namespace Tidewharf.Platform.Assets.Templates;

/// <summary>An asset named by a document: its asset path and where in the document it is named.</summary>
public sealed record AssetReference(string AssetPath, string Path);
