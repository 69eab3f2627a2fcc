using System.Numerics;
using Raylib_cs;
using Tidewharf.Platform.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.Platform.Raylib;

/// <summary>One model per built-in shape, made once in the drawing library's space, sized as <see cref="PrimitiveShape"/> says.</summary>
internal sealed class PrimitiveModels : IDisposable
{
    private readonly Model[] models = new Model[Enum.GetValues<PrimitiveShape>().Length];
    private readonly Shader shader;

    public PrimitiveModels()
    {
        shader = LitShader.Load();
        models[(int)PrimitiveShape.Cube] = Rl.LoadModelFromMesh(Rl.GenMeshCube(1f, 1f, 1f));
        models[(int)PrimitiveShape.Plane] = Rl.LoadModelFromMesh(Rl.GenMeshPlane(10f, 10f, 1, 1));
        var quad = Rl.LoadModelFromMesh(Rl.GenMeshPlane(1f, 1f, 1, 1));
        // The plane lies in X-Z facing up; the quad stands in X-Y facing the engine's −Z, which is +Z here.
        quad.Transform = Raymath.MatrixRotateX(MathF.PI / 2f);
        models[(int)PrimitiveShape.Quad] = quad;
        models[(int)PrimitiveShape.Sphere] = Rl.LoadModelFromMesh(Rl.GenMeshSphere(0.5f, 16, 24));
        var cylinder = Rl.LoadModelFromMesh(Rl.GenMeshCylinder(0.5f, 2f, 24));
        // Made standing on its base; centred like the other shapes.
        cylinder.Transform = Raymath.MatrixTranslate(0f, -1f, 0f);
        models[(int)PrimitiveShape.Cylinder] = cylinder;
        unsafe
        {
            foreach (var model in models) model.Materials[0].Shader = shader;
        }
    }

    public ref Model this[PrimitiveShape shape] => ref models[(int)shape];

    public void Dispose()
    {
        unsafe
        {
            // The models' materials share the one shader: give each back the default before unloading.
            foreach (var model in models) model.Materials[0].Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        }
        foreach (var model in models) Rl.UnloadModel(model);
        Rl.UnloadShader(shader);
    }
}
