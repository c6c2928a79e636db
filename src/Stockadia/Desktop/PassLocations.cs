/*
 * Looks up a shader's uniform locations by name once, at construction, so draws can reuse the
 * stored numbers.
 */
using Raylib_cs;

namespace Stockadia.Desktop;

/// <summary>The uniforms every part pass sets per draw.</summary>
internal readonly struct PassLocations(Shader sh)
{
    public readonly uint Program = sh.Id;
    /// <summary>
    /// Raylib gives -1 for a name the shader has no active uniform for.
    /// </summary>
    public readonly int Mvp = Raylib.GetShaderLocation(sh, "mvp"), Parts = Raylib.GetShaderLocation(sh, "parts"),
        FirstPart = Raylib.GetShaderLocation(sh, "firstPart"), VertsPerPart = Raylib.GetShaderLocation(sh, "vertsPerPart");
}
