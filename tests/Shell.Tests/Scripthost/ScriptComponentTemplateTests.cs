/*
 * Checks that a JSON template can name a component type defined in a script. The same parsed
 * template is instantiated before and after the script is loaded: the first attempt must throw,
 * the second must build the object. The script instance is then reached through its
 * ComponentAdaptor and inspected by reflection.
 */
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Scripting;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>Templates that name a script component type, once the script host has loaded the assembly that has it.</summary>
public sealed class ScriptComponentTemplateTests : IDisposable
{
    private const string Script = """
        namespace HotFix_Project
        {
            public class Spinner : Behaviour
            {
                public float Speed = 99f;
                public int Ticks;
                public string Log = "";
                public override void OnCreate() => Log += "created at " + Speed + ";";
                public override void OnTick() => Ticks++;
            }

            public static class Main
            {
                public static void Init() { }

                public static object Find(SceneObject target) => target.GetComponent<Spinner>();
            }
        }
        """;

    private const string Template = """
        { "objects": [ { "id": 1, "name": "Table", "components": [
            { "id": 2, "type": "HotFix_Project.Spinner", "fields": { "Speed": 12.5 } } ] } ] }
        """;

    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_template_naming_a_script_component_makes_it_with_its_fields_set_before_its_creation_step()
    {
        var template = AssetTemplate.Parse(Template, "Prefabs/Table.template");
        // Parsing accepts the unknown type name; it is looked up at instantiation, which is why
        // one template can serve both attempts.
        var unknown = Assert.Throws<DocumentException>(() => template.Instantiate());
        Assert.Contains("unknown component type \"HotFix_Project.Spinner\"", unknown.Message, StringComparison.Ordinal);

        // Loading alone makes the type known to templates. EnterGame is not called here, so Init
        // plays no part.
        var wrapper = HotfixScript.Load(Script);
        var table = template.Instantiate();
        host.Step(3);

        var adaptor = Assert.Single(table.GetComponents<ComponentAdaptor>());
        var spinner = adaptor.ScriptObject!;
        var type = spinner.GetType();
        Assert.Equal("HotFix_Project.Spinner", type.FullName);
        Assert.Equal(12.5f, type.GetField("Speed")!.GetValue(spinner));
        // The field initializer gives 99 and the template 12.5. Seeing 12.5 in text written by
        // OnCreate proves the fields were set before that callback ran.
        Assert.Equal("created at 12.5;", type.GetField("Log")!.GetValue(spinner));
        // One tick for each of the three frames stepped.
        Assert.Equal(3, type.GetField("Ticks")!.GetValue(spinner));
        // The script finds it like one it added itself.
        Assert.Same(spinner, wrapper.appdomain!.FindType("HotFix_Project.Main")!.GetMethod("Find")!.Invoke(null, [table]));
    }
}
