/*
 * Reflects over GameLaunch, writes its public and protected surface as sorted lines of text, and
 * compares them with GameLaunch.surface.txt next to the test binaries. Describe collects the
 * lines, while Name spells a type and Value spells a default; both call themselves for nested
 * parts such as element types and list items. Sorting and invariant formatting keep reflection
 * order and the machine's culture out of the text, so a difference means a changed member,
 * signature or default. On a mismatch the whole actual text goes to the temp folder.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Shell.Tests.Launch;

/// <summary>
/// The launch controller's visible surface, which the game script and the launcher bind by name: every public and
/// protected member with its type, and the default of every public field of a fresh controller. A change here breaks
/// scripts built against the old surface, so it has to be made on purpose, in this list too.
/// </summary>
public sealed class GameLaunchSurfaceTests
{
    [Fact]
    public void The_visible_members_and_the_tuning_defaults_are_exactly_the_known_ones()
    {
        var actual = Describe(typeof(GameLaunch));
        // Describe joins its lines with a bare \n, so a list checked out with \r\n would otherwise
        // differ on each line.
        var expected = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Launch", "GameLaunch.surface.txt")).ReplaceLineEndings("\n");
        if (actual != expected)
        {
            var written = Path.Combine(Path.GetTempPath(), "GameLaunch.surface.actual.txt");
            File.WriteAllText(written, actual);
            var expectedLines = expected.Split('\n');
            var actualLines = actual.Split('\n');
            // A set difference by whole line: a member whose default changed appears twice, with
            // its old line under Gone and its new one under New.
            var missing = expectedLines.Except(actualLines, StringComparer.Ordinal).Take(10);
            var added = actualLines.Except(expectedLines, StringComparer.Ordinal).Take(10);
            Assert.Fail($"The surface changed (the whole surface is in {written}).\nGone:\n  {string.Join("\n  ", missing)}\nNew:\n  {string.Join("\n  ", added)}");
        }
    }

    private static string Describe(Type type)
    {
        var lines = new List<string> { $"type {Name(type)} : {Name(type.BaseType!)}, {string.Join(", ", type.GetInterfaces().Select(Name).Order(StringComparer.Ordinal))}" };
        // NonPublic is needed to see protected members, and the filters below drop the private and
        // internal ones again. DeclaredOnly leaves out what the base class brings.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // Created outside a scene, so its instance fields hold what the initialisers and the
        // constructor gave them.
        var fresh = new GameLaunch();
        foreach (var field in type.GetFields(all).Where(f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly))
        {
            // Constants are tested first because reflection reports them as static too. Other
            // static fields get no value, since it could depend on what ran earlier in the
            // process.
            var value = field.IsLiteral ? " = " + Value(field.GetRawConstantValue())
                : field.IsStatic ? string.Empty
                : " = " + Value(field.GetValue(fresh));
            lines.Add($"field {(field.IsStatic && !field.IsLiteral ? "static " : "")}{(field.IsLiteral ? "const " : "")}{Name(field.FieldType)} {field.Name}{value}");
        }
        foreach (var property in type.GetProperties(all))
        {
            var get = property.GetMethod is { } g && (g.IsPublic || g.IsFamily) ? (g.IsPublic ? "get; " : "protected get; ") : "";
            var set = property.SetMethod is { } s && (s.IsPublic || s.IsFamily) ? (s.IsPublic ? "set; " : "protected set; ") : "";
            // Both strings are empty when neither accessor is visible, so the property is no part
            // of the surface.
            if (get.Length + set.Length == 0) continue;
            var isStatic = (property.GetMethod ?? property.SetMethod)!.IsStatic;
            lines.Add($"property {(isStatic ? "static " : "")}{Name(property.PropertyType)} {property.Name} {{ {get}{set}}}");
        }
        foreach (var method in type.GetMethods(all).Where(m => !m.IsSpecialName && (m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly)))
        {
            // An override has a base definition other than itself. Methods that merely implement
            // an interface are marked virtual and final in metadata, and the IsFinal test keeps
            // them from being listed as virtual.
            var kind = method.IsStatic ? "static " : method.GetBaseDefinition() != method ? "override " : method.IsVirtual && !method.IsFinal ? "virtual " : "";
            lines.Add($"method {kind}{Name(method.ReturnType)} {method.Name}({string.Join(", ", method.GetParameters().Select(p => Name(p.ParameterType) + " " + p.Name))})");
        }
        foreach (var constructor in type.GetConstructors(all).Where(c => c.IsPublic || c.IsFamily))
            lines.Add($"constructor ({string.Join(", ", constructor.GetParameters().Select(p => Name(p.ParameterType)))})");
        foreach (var @event in type.GetEvents(all)) lines.Add($"event {Name(@event.EventHandlerType!)} {@event.Name}");
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).Where(t => t.IsNestedPublic || t.IsNestedFamily))
        {
            lines.Add($"nested {Name(nested)}" + (nested.IsEnum
                ? " { " + string.Join(", ", Enum.GetNames(nested).Select(n => n + " = " + Convert.ToInt64(Enum.Parse(nested, n), CultureInfo.InvariantCulture))) + " }"
                : string.Empty));
        }
        return string.Join("\n", lines.Order(StringComparer.Ordinal)) + "\n";
    }

    /// <summary>
    /// Gives full names with type arguments: float[,] becomes System.Single[,], as rank 2 adds one
    /// comma, and List&lt;long&gt; becomes System.Collections.Generic.List&lt;System.Int64&gt;,
    /// with the backtick and arity cut off.
    /// </summary>
    private static string Name(Type type)
    {
        if (type.IsArray) return Name(type.GetElementType()!) + "[" + new string(',', type.GetArrayRank() - 1) + "]";
        if (Nullable.GetUnderlyingType(type) is { } inner) return Name(inner) + "?";
        var name = type.IsNested ? Name(type.DeclaringType!) + "." + type.Name : type.Namespace + "." + type.Name;
        if (!type.IsGenericType) return name;
        return name[..name.IndexOf('`', StringComparison.Ordinal)] + "<" + string.Join(", ", type.GetGenericArguments().Select(Name)) + ">";
    }

    /// <summary>
    /// The order of the arms matters: strings, dictionaries and float[,] are also IEnumerable, so
    /// they must be matched before the general sequence arm, and float and DateTime before
    /// IFormattable.
    /// </summary>
    private static string Value(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        DateTime d => d.Ticks.ToString(CultureInfo.InvariantCulture),
        IDictionary map => "{" + string.Join(", ", map.Keys.Cast<object>().Select(k => Value(k) + ": " + Value(map[k]))) + "}",
        float[,] table => "[" + string.Join(", ", Enumerable.Range(0, table.GetLength(0)).Select(r => "[" + Value(table[r, 0]) + ", " + Value(table[r, 1]) + "]")) + "]",
        IEnumerable items => "[" + string.Join(", ", items.Cast<object?>().Select(Value)) + "]",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
