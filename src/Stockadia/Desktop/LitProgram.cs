/*
 * Wraps one shader: construction asks raylib for the uniform locations by name, and SetLighting
 * later writes a full set of light and fog values through them.
 */
using System.Numerics;
using Raylib_cs;

namespace Stockadia.Desktop;

/// <summary>A lit part shader and its light and fog uniforms.</summary>
internal sealed class LitProgram(Shader sh)
{
    public readonly Shader Shader = sh;
    public readonly PassLocations Locs = new(sh);
    /// <summary>
    /// Looked up once, since the locations stay fixed for a linked shader. A name the shader lacks
    /// gives -1, and setting that does nothing, so a misspelt uniform fails silently.
    /// </summary>
    public readonly int LightDir = Raylib.GetShaderLocation(sh, "lightDir"), LightColor = Raylib.GetShaderLocation(sh, "lightColor"),
        Ambient = Raylib.GetShaderLocation(sh, "ambient"), ViewPos = Raylib.GetShaderLocation(sh, "viewPos"),
        FogColor = Raylib.GetShaderLocation(sh, "fogColor"), FogRange = Raylib.GetShaderLocation(sh, "fogRange"), FogOn = Raylib.GetShaderLocation(sh, "fogOn");

    /// <summary>
    /// The values stay in the shader program until set again, so draws that share them need only
    /// one call.
    /// </summary>
    public void SetLighting(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange, float fogOn)
    {
        Raylib.SetShaderValue(Shader, LightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, LightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, Ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, FogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, FogRange, fogRange, ShaderUniformDataType.Vec2);
        // Sent as a float, so an int uniform in the shader would not accept it.
        Raylib.SetShaderValue(Shader, FogOn, fogOn, ShaderUniformDataType.Float);
    }
}
