namespace Tidewharf.Platform.Core;

/// <summary>
/// The seam through which a script runtime serves the generic component entry points for the component types it
/// defines. A script component is not a component of the scene object itself: a host adaptor component stands for
/// it. Installed per world through <see cref="World.ScriptComponents"/>; the platform knows nothing else of scripts.
/// <para><see cref="SceneObject.AddComponent{T}()"/>, <see cref="SceneObject.GetComponent{T}()"/> and
/// <see cref="SceneObject.GetComponents{T}()"/> (also through <see cref="Component"/>) ask
/// <see cref="IsScriptType"/> first and, when it says yes, hand the call to <see cref="TryResolve"/>; when that
/// declines, they do their own work. Other entry points (the non-generic ones, the searches in children and parents)
/// do not consult the resolver. Main thread only.</para>
/// </summary>
public interface IScriptComponentResolver
{
    /// <summary>True for types the runtime defines (script types); called on every generic component call, so it must be cheap.</summary>
    bool IsScriptType(Type type);

    /// <summary>
    /// Serves <paramref name="query"/> for <paramref name="type"/> on <paramref name="target"/>. The result is the
    /// script object for <see cref="ComponentQuery.Add"/>, the script object or null for <see cref="ComponentQuery.Get"/>,
    /// and an array whose element type is <paramref name="type"/> for <see cref="ComponentQuery.GetAll"/>.
    /// False when no handler is registered for the query: the platform then does its own work.
    /// </summary>
    bool TryResolve(ComponentQuery query, SceneObject target, Type type, out object? result);
}
