using System.Numerics;
using Raylib_cs;
using Tidewharf.Platform.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// One model per built-in shape, made in the drawing library's space, sized as <see cref="PrimitiveShape"/> says. Each
/// is made (and the shared lit shader loaded) when first drawn, so a window that draws no shapes, like the launch
/// screen's first frame, waits for none of them.
/// </summary>
internal sealed class PrimitiveModels : IDisposable
{
    private readonly Model[] models = new Model[Enum.GetValues<PrimitiveShape>().Length];
    private readonly bool[] made = new bool[Enum.GetValues<PrimitiveShape>().Length];
    private Shader shader;
    private bool shaderLoaded;

    public ref Model this[PrimitiveShape shape]
    {
        get
        {
            if (!made[(int)shape]) Make(shape);
            return ref models[(int)shape];
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < models.Length; i++)
        {
            if (!made[i]) continue;
            made[i] = false;
            unsafe
            {
                // The models' materials share the one shader: give each back the default before unloading.
                models[i].Materials[0].Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            }
            Rl.UnloadModel(models[i]);
        }
        if (!shaderLoaded) return;
        shaderLoaded = false;
        Rl.UnloadShader(shader);
    }

    private void Make(PrimitiveShape shape)
    {
        var model = shape switch
        {
            PrimitiveShape.Cube => Rl.LoadModelFromMesh(Rl.GenMeshCube(1f, 1f, 1f)),
            PrimitiveShape.Plane => Rl.LoadModelFromMesh(Rl.GenMeshPlane(10f, 10f, 1, 1)),
            // The plane lies in X-Z facing up; the quad stands in X-Y facing the engine's −Z, which is +Z here.
            PrimitiveShape.Quad => Rl.LoadModelFromMesh(Rl.GenMeshPlane(1f, 1f, 1, 1)) with { Transform = Raymath.MatrixRotateX(MathF.PI / 2f) },
            PrimitiveShape.Sphere => Rl.LoadModelFromMesh(Rl.GenMeshSphere(0.5f, 16, 24)),
            // Made standing on its base; centred like the other shapes.
            PrimitiveShape.Cylinder => Rl.LoadModelFromMesh(Rl.GenMeshCylinder(0.5f, 2f, 24)) with { Transform = Raymath.MatrixTranslate(0f, -1f, 0f) },
            _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "not a built-in shape"),
        };
        if (!shaderLoaded)
        {
            shader = LitShader.Load();
            shaderLoaded = true;
        }
        unsafe
        {
            model.Materials[0].Shader = shader;
        }
        models[(int)shape] = model;
        made[(int)shape] = true;
    }
}
