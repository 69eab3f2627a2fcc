/*
 * Checks that a disposed domain lets go of its script assembly, by watching it through a weak
 * reference across forced collections.
 */
using System.Runtime.CompilerServices;

namespace Tidewharf.Scripting.Tests;

public sealed class DomainUnloadTests
{
    [Fact]
    public void Disposing_the_domain_unloads_its_collectible_context()
    {
        var assembly = LoadRunAndDispose();
        // Unloading finishes only after collections and finalizers have run, so up to 20 rounds
        // are allowed.
        for (var i = 0; i < 20 && assembly.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(assembly.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that no local of this frame still roots the domain or assembly while the
    /// caller collects.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadRunAndDispose()
    {
        var domain = Scripts.Sealed("namespace HotFix_Project { public static class Main { public static int Init() => 7; } }");
        Assert.Equal(7, domain.Invoke("HotFix_Project.Main", "Init"));
        var assembly = new WeakReference(domain.Assemblies[0].Assembly);
        domain.Dispose();
        Assert.Throws<ObjectDisposedException>(() => domain.Invoke("HotFix_Project.Main", "Init"));
        return assembly;
    }
}
