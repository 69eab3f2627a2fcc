namespace Tidewharf.Platform.Core;

/// <summary>Which generic component entry point of <see cref="SceneObject"/> a script component resolver is asked to serve.</summary>
public enum ComponentQuery
{
    /// <summary><see cref="SceneObject.AddComponent{T}()"/>.</summary>
    Add,

    /// <summary><see cref="SceneObject.GetComponent{T}()"/>.</summary>
    Get,

    /// <summary><see cref="SceneObject.GetComponents{T}()"/>.</summary>
    GetAll,
}
