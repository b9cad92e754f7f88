/*
 * Looks up a loaded shader's uniforms by name once and keeps the integer locations, so setting
 * values per frame or batch needs no string lookup; the names must match the shader source
 * exactly.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>Where the lit shaders take their light, surface and camera values.</summary>
internal sealed class ShaderLocations
{
    public ShaderLocations(Shader sh)
    {
        LightDir = GetShaderLocation(sh, "lightDir");
        Ambient = GetShaderLocation(sh, "ambient");
        Emission = GetShaderLocation(sh, "emission");
        Unlit = GetShaderLocation(sh, "unlit");
        ViewProj = GetShaderLocation(sh, "viewProj");
    }

    public int LightDir { get; }

    public int Ambient { get; }

    public int Emission { get; }

    public int Unlit { get; }

    public int ViewProj { get; }
}
