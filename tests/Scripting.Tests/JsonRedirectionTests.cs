/*
 * Looks up the redirections registered for the generic JSON reads and calls them directly with a
 * type defined in a script. The string and stream forms must both build that script type from the
 * same text.
 */
namespace Tidewharf.Scripting.Tests;

public sealed class JsonRedirectionTests
{
    [Fact]
    public void The_generic_json_reads_are_redirected_to_forms_that_create_script_types()
    {
        using var domain = Scripts.Sealed(
            "namespace HotFix_Project { public sealed class SaveData { public int Level { get; set; } public List<string> Cars { get; set; } = new(); } }",
            JsonRedirections.Register);
        var type = domain.FindType("HotFix_Project.SaveData")!;
        const string json = """{"Level":3,"Cars":["van","taxi"]}""";

        // The string read is looked up by its method constructed over the script type, the stream
        // read by FromStream as it stands.
        Assert.True(domain.TryGetRedirection(JsonRedirections.FromString.MakeGenericMethod(type), out var fromString));
        Assert.True(domain.TryGetRedirection(JsonRedirections.FromStream, out var fromStream));
        // The script type travels in the call's type list, since the host can't name it as a
        // generic argument at compile time.
        var read = fromString(new RedirectionCall(domain, JsonRedirections.FromString, [type], null, [json, null]));
        var streamed = fromStream(new RedirectionCall(domain, JsonRedirections.FromStream, [type], null, [new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json)), null]));

        foreach (var result in new[] { read, streamed })
        {
            Assert.True(result.HasValue);
            Assert.IsType(type, result.Value);
            Assert.Equal(3, type.GetProperty("Level")!.GetValue(result.Value));
            Assert.Equal(["van", "taxi"], (List<string>)type.GetProperty("Cars")!.GetValue(result.Value)!);
        }
    }
}
