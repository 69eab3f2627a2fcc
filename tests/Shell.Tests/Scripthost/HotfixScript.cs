using Tidewharf.Platform.Core;
using Tidewharf.Scripting;
using Tidewharf.Shell.Scripthost;
using Tidewharf.TestSupport;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>Script assemblies for the script host, compiled from small sources against the shipped host assemblies.</summary>
internal static class HotfixScript
{
    private const string Usings = "using System; using System.Collections; using System.Collections.Generic; using System.Numerics; using Tidewharf.Platform.Core; using Tidewharf.Shell.Launch; using Tidewharf.Shell.Scripthost;\n";

    public static byte[] Compile(string source) =>
        ScriptCompiler.Compile(Usings + source, [typeof(World).Assembly, typeof(HotfixRuntimeWrapper).Assembly, typeof(ScriptDomain).Assembly, typeof(Tidewharf.PublisherSdk.SdkUser).Assembly]).Image;

    /// <summary>A script host on a new scene object of the current world, loaded with <paramref name="source"/>.</summary>
    public static HotfixRuntimeWrapper Load(string source)
    {
        var wrapper = new SceneObject("launch").AddComponent<HotfixRuntimeWrapper>();
        wrapper.LoadHotFixAssembly(Compile(source), null);
        return wrapper;
    }
}
