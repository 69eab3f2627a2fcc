using System.Reflection;
using Tidewharf.Platform.Core;
using Tidewharf.Scripting;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The add-component, get-component and get-all-components redirections. For a script component type the handlers
/// work through component adaptors: a script object is made without running its constructor, attached through a
/// new adaptor, and found again by its exact type (a derived class does not match). For a host type they do what
/// the scene object would. Under the JIT the platform calls them for script types (see
/// <see cref="IScriptComponentResolver"/>).
/// </summary>
public sealed partial class HotfixRuntimeWrapper
{
    private void SetupCLRRedirection() => Redirect(nameof(SceneObject.AddComponent), AddComponent, parameterless: false);

    private void SetupCLRRedirection2() => Redirect(nameof(SceneObject.GetComponent), GetComponent, parameterless: false);

    private void SetupCLRRedirection3() => Redirect(nameof(SceneObject.GetComponents), GetComponents_4, parameterless: true);

    private void Redirect(string name, RedirectionHandler handler, bool parameterless)
    {
        foreach (var method in typeof(SceneObject).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (method.Name != name || !method.IsGenericMethodDefinition || method.GetGenericArguments().Length != 1) continue;
            if (parameterless && method.GetParameters().Length != 0) continue;
            appdomain!.RegisterRedirection(method, handler);
        }
    }

    /// <summary><c>sceneObject.AddComponent&lt;T&gt;()</c>: the script object for a script type, the new component for a host type.</summary>
    private static RedirectionResult AddComponent(RedirectionCall call)
    {
        var target = LiveReceiver(call);
        if (call.TypeArguments.Count != 1) return RedirectionResult.None;
        var type = call.TypeArguments[0];
        if (!call.Domain.IsScriptType(type)) return RedirectionResult.Of(target.AddComponent(type));
        var scriptObject = (Behaviour)call.Domain.CreateUninitialized(type);
        var adaptor = (ComponentAdaptor)target.AddComponent(typeof(ComponentAdaptor));
        adaptor.Attach(scriptObject, call.Domain);
        adaptor.ForwardCreate();
        return RedirectionResult.Of(scriptObject);
    }

    /// <summary><c>sceneObject.GetComponent&lt;T&gt;()</c>: for a script type the first attached script object of exactly that type, or null.</summary>
    private static RedirectionResult GetComponent(RedirectionCall call)
    {
        var target = LiveReceiver(call);
        if (call.TypeArguments.Count != 1) return RedirectionResult.None;
        var type = call.TypeArguments[0];
        if (!call.Domain.IsScriptType(type)) return RedirectionResult.Of(target.GetComponent(type));
        foreach (var adaptor in target.GetComponents<ComponentAdaptor>())
        {
            if (adaptor.ScriptObject is { } scriptObject && scriptObject.GetType() == type) return RedirectionResult.Of(scriptObject);
        }
        return RedirectionResult.Of(null);
    }

    /// <summary><c>sceneObject.GetComponents&lt;T&gt;()</c>: an array of <c>T</c> in component order, empty (never null) when there is none.</summary>
    private static RedirectionResult GetComponents_4(RedirectionCall call)
    {
        if (call.Receiver is not null and not Platform.Core.SceneObject)
            throw new InvalidCastException($"GetComponents was called on a {call.Receiver.GetType().Name}, not a scene object.");
        var target = LiveReceiver(call);
        if (call.TypeArguments.Count != 1) return RedirectionResult.None;
        var type = call.TypeArguments[0];
        var matches = new List<object>();
        if (call.Domain.IsScriptType(type))
        {
            foreach (var adaptor in target.GetComponents<ComponentAdaptor>())
            {
                if (adaptor.ScriptObject is { } scriptObject && scriptObject.GetType() == type) matches.Add(scriptObject);
            }
        }
        else
        {
            foreach (var component in target.GetComponents<Component>())
            {
                if (type.IsInstanceOfType(component)) matches.Add(component);
            }
        }
        var result = Array.CreateInstance(type, matches.Count);
        for (var i = 0; i < matches.Count; i++) result.SetValue(matches[i], i);
        return RedirectionResult.Of(result);
    }

    private static SceneObject LiveReceiver(RedirectionCall call) =>
        call.Receiver is Platform.Core.SceneObject target && IsAlive(target)
            ? target
            : throw new NullReferenceException("A component call was made on a missing or destroyed scene object.");
}
