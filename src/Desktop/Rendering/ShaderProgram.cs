/*
 * Compiles a GLSL vertex and fragment pair through Raylib and owns the result until Dispose. The
 * setters are static and write into whichever program is enabled, so a caller looks up numbers
 * with Location, calls Use, and only then calls Set or SetTexture. Location asks Raylib on each
 * call, so code that draws often should keep the numbers.
 */
using System.Numerics;
using Raylib_cs;

namespace BeadBench.Desktop.Rendering;

/// <summary>A compiled shader with cached uniform locations; compile failures are fatal for the renderer.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly Shader shader;

    public ShaderProgram(string name, string vertex, string fragment)
    {
        shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Raylib hands back its built-in shader when a custom one fails, so a non-zero id alone
        // does not prove success.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"The {name} shader did not compile or link; see the log above.");
        }
    }

    public uint Id => shader.Id;

    public int Location(string uniform) => Raylib.GetShaderLocation(shader, uniform);

    public void Use() => Rlgl.EnableShader(shader.Id);

    public static void Set(int location, float value)
    {
        // A uniform the compiler dropped has location -1; skipping it lets one caller serve shader
        // variants that lack it.
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
        }
    }

    public static void Set(int location, int value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
        }
    }

    public static void Set(int location, Vector2 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec2, 1);
        }
    }

    public static void Set(int location, Vector3 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    /// <summary>Binds a texture to a unit and points the sampler at it.</summary>
    public static void SetTexture(int location, int unit, uint textureId)
    {
        if (location < 0)
        {
            return;
        }

        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(textureId);
        // A sampler takes the unit's number, not the texture id.
        Rlgl.SetUniform(location, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
