using System.Text.Json;

namespace Tidewharf.Platform.Assets.Templates;

/// <summary>One serialized field in a document: its member name, its JSON value and where it is.</summary>
public sealed record FieldNode(string Name, JsonElement Value, string Path);
