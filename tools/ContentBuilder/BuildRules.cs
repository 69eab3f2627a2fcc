/*
 * Reads the JSON rules file into checked packing rules and picks the rule for each asset. Load is
 * the only way in: it parses the text, refuses unknown settings, reads the defaults and then
 * passes each array item to ReadRule. Bad settings end in an exception from Fail that carries the
 * document name and the JSON path of the setting. After loading, RuleFor searches the finished
 * list and falls back to a rule made from the top-level defaults.
 */
using System.Text.Json;
using Tidewharf.Platform.Assets;

namespace Tidewharf.ContentBuilder;

/// <summary>
/// The rules file:
/// <code>
/// { "packageName": "Test", "compression": "lz4",
///   "rules": [ { "folder": "Excels", "pack": "folder" },
///              { "folder": "UI", "pack": "file", "sprites": true, "pivot": [0.5, 0.5], "pixelsPerUnit": 100 },
///              { "folder": "Sounds", "compression": "none", "variant": "hd" } ] }
/// </code>
/// A file follows the rule of the deepest folder that holds it; files under no rule get one bundle each.
/// "pack" is "file" (default), "folder" or "subfolders"; "compression" is "none" or "lz4" (default for all
/// rules at the top, "none" when not given). Every rule folder must exist under the asset root.
/// </summary>
internal sealed class BuildRules
{
    private BuildRules(string packageName, IReadOnlyList<BundleRule> rules, BundleRule fallback)
    {
        PackageName = packageName;
        Rules = rules;
        Fallback = fallback;
    }

    /// <summary>Names the manifest bundle and the channel; written to "package_name.bytes".</summary>
    public string PackageName { get; }

    public IReadOnlyList<BundleRule> Rules { get; }

    /// <summary>The rule for files that no rule's folder holds.</summary>
    public BundleRule Fallback { get; }

    /// <summary>
    /// Checks run from the outside in, and the top-level compression is read before the rules
    /// because each rule without its own takes it over. Nothing is returned unless the whole file
    /// is valid.
    /// </summary>
    public static BuildRules Load(string rulesFile, string assetRoot)
    {
        if (!File.Exists(rulesFile)) throw new BuildException($"The rules file {rulesFile} does not exist.");
        var document = Path.GetFileName(rulesFile);
        using var json = ParseJson(File.ReadAllText(rulesFile), document);
        var root = json.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Fail(document, "$", "the rules file must be a JSON object");
        // Refusing unknown names keeps a misspelt setting from silently leaving its default in
        // force.
        Reject(root, document, "$", "packageName", "compression", "rules");
        var packageName = root.TryGetProperty("packageName", out var name) ? Text(name, document, "$.packageName") : "Test";
        // SafePath.Problem accepts relative paths with folders in them, so the slash needs its own
        // test to keep this a single file name.
        if (packageName.Length == 0 || packageName.Contains('/') || SafePath.Problem(packageName) is not null)
            throw Fail(document, "$.packageName", $"\"{packageName}\" cannot name the manifest bundle: use a plain file name");
        var defaultCodec = root.TryGetProperty("compression", out var compression) ? Codec(compression, document, "$.compression") : PayloadCodec.None;
        var fallback = new BundleRule(string.Empty, PackMode.File, defaultCodec, string.Empty, ImportOptions.Default);
        var rules = new List<BundleRule>();
        if (root.TryGetProperty("rules", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw Fail(document, "$.rules", "expected an array of rules");
            var i = 0;
            foreach (var item in list.EnumerateArray())
            {
                // The index moves on while the path is built, so the duplicate message below needs
                // i - 1: the third rule is read as $.rules[2] and leaves i at 3.
                var rule = ReadRule(item, document, $"$.rules[{i++}]", defaultCodec, assetRoot);
                // Folders are compared after ReadRule has trimmed their slashes, so "UI" and
                // "/UI/" clash. Because of this check, RuleFor never meets two equally deep rules
                // for one file.
                if (rules.Exists(r => string.Equals(r.Folder, rule.Folder, StringComparison.Ordinal)))
                    throw Fail(document, $"$.rules[{i - 1}].folder", $"the folder \"{rule.Folder}\" has two rules");
                rules.Add(rule);
            }
        }
        return new BuildRules(packageName, rules, fallback);
    }

    /// <summary>The rule for a package path: the one with the deepest folder that holds it.</summary>
    public BundleRule RuleFor(string packagePath)
    {
        BundleRule? best = null;
        foreach (var rule in Rules)
        {
            // The added slash keeps "UI" from holding "UIExtra/a.png". An empty folder is the
            // asset root and holds every path.
            var holds = rule.Folder.Length == 0 || packagePath.StartsWith(rule.Folder + "/", StringComparison.Ordinal);
            // All folders that hold a path are prefixes of it, so the longest is the deepest: for
            // "UI/Icons/a.png", "UI/Icons" wins over "UI" in whatever order they are listed.
            if (holds && (best is null || rule.Folder.Length > best.Folder.Length)) best = rule;
        }
        return best ?? Fallback;
    }

    /// <summary>
    /// Turns one array item into a rule. Settings left out take their defaults: the asset root as
    /// folder, one bundle per file, the top-level compression, no variant, no sprites, a centred
    /// pivot and 100 pixels per unit.
    /// </summary>
    private static BundleRule ReadRule(JsonElement item, string document, string path, PayloadCodec defaultCodec, string assetRoot)
    {
        if (item.ValueKind != JsonValueKind.Object) throw Fail(document, path, "a rule must be an object");
        Reject(item, document, path, "folder", "pack", "compression", "variant", "sprites", "pivot", "pixelsPerUnit");
        var folder = item.TryGetProperty("folder", out var f) ? Text(f, document, path + ".folder").Trim('/') : string.Empty;
        if (folder.Length > 0)
        {
            // The name is checked before it is joined to the asset root and looked up on disk.
            if (SafePath.Problem(folder) is { } problem) throw Fail(document, path + ".folder", $"\"{folder}\" is refused: {problem}");
            var full = SafePath.Combine(assetRoot, folder, "Rule folder");
            if (!Directory.Exists(full)) throw Fail(document, path + ".folder", $"the folder \"{folder}\" does not exist under {assetRoot}");
        }
        var pack = PackMode.File;
        if (item.TryGetProperty("pack", out var p))
        {
            pack = Text(p, document, path + ".pack") switch
            {
                "file" => PackMode.File,
                "folder" => PackMode.Folder,
                "subfolders" => PackMode.Subfolders,
                var other => throw Fail(document, path + ".pack", $"\"{other}\" is not a packing mode (file, folder or subfolders)"),
            };
        }
        // A folder bundle is named after its folder, and the root has an empty name.
        if (pack == PackMode.Folder && folder.Length == 0) throw Fail(document, path + ".pack", "the asset root cannot be packed as one folder bundle");
        var codec = item.TryGetProperty("compression", out var c) ? Codec(c, document, path + ".compression") : defaultCodec;
        var variant = item.TryGetProperty("variant", out var v) ? Text(v, document, path + ".variant") : string.Empty;
        // AssetScanner appends the variant to the bundle name after a dot, so a dot or slash
        // inside it would blur where the name ends.
        if (variant.Length > 0 && (variant.Contains('/') || variant.Contains('.') || SafePath.Problem(variant) is not null))
            throw Fail(document, path + ".variant", $"\"{variant}\" is not a plain variant name");
        var sprites = item.TryGetProperty("sprites", out var s) && s.ValueKind == JsonValueKind.True;
        var pivot = (X: 0.5f, Y: 0.5f);
        if (item.TryGetProperty("pivot", out var pv))
        {
            // The kinds are tested first because GetSingle throws its own exception on anything
            // but a number, which would lose the setting's path.
            if (pv.ValueKind != JsonValueKind.Array || pv.GetArrayLength() != 2 || pv[0].ValueKind != JsonValueKind.Number || pv[1].ValueKind != JsonValueKind.Number)
                throw Fail(document, path + ".pivot", "expected [x, y]");
            pivot = (pv[0].GetSingle(), pv[1].GetSingle());
        }
        var pixelsPerUnit = 100f;
        if (item.TryGetProperty("pixelsPerUnit", out var ppu))
        {
            // Zero and negative numbers are refused, and so is a number so small that it becomes 0
            // as a float.
            if (ppu.ValueKind != JsonValueKind.Number || !(ppu.GetSingle() > 0)) throw Fail(document, path + ".pixelsPerUnit", "expected a number above 0");
            pixelsPerUnit = ppu.GetSingle();
        }
        // The variant is stored in lower case, so "HD" and "hd" give the same bundle name.
        return new BundleRule(folder, pack, codec, variant.ToLowerInvariant(), new ImportOptions(sprites, pivot.X, pivot.Y, pixelsPerUnit));
    }

    /// <summary>
    /// Matches the exact lower-case names; "LZ4" is refused.
    /// </summary>
    private static PayloadCodec Codec(JsonElement element, string document, string path) => Text(element, document, path) switch
    {
        "none" => PayloadCodec.None,
        "lz4" => PayloadCodec.Lz4,
        var other => throw Fail(document, path, $"\"{other}\" is not a compression (none or lz4)"),
    };

    /// <summary>
    /// JSON null and numbers are refused too, so a caller never receives null.
    /// </summary>
    private static string Text(JsonElement element, string document, string path) =>
        element.ValueKind == JsonValueKind.String ? element.GetString()! : throw Fail(document, path, "expected a string");

    /// <summary>
    /// Names are compared with case, so "Folder" is unknown where "folder" is expected.
    /// </summary>
    private static void Reject(JsonElement obj, string document, string path, params string[] known)
    {
        foreach (var property in obj.EnumerateObject())
        {
            if (Array.IndexOf(known, property.Name) < 0)
                throw Fail(document, $"{path}.{property.Name}", $"unknown setting (expected one of: {string.Join(", ", known)})");
        }
    }

    private static JsonDocument ParseJson(string text, string document)
    {
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The parser counts lines from 0, hence the + 1. Its message ends with its own path
            // and position, cut off here because the line is already given.
            throw Fail(document, $"line {(e.LineNumber ?? 0) + 1}", "malformed JSON: " + e.Message.Split(" Path:")[0]);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// switch arms and conditional expressions.
    /// </summary>
    private static DocumentException Fail(string document, string path, string message) => new(document, path, message);
}
