using System.Numerics;
using Rl = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>One compiled program of the lit shader and the places of its uniforms.</summary>
internal sealed class LitProgram : IDisposable
{
    private readonly int _sunLoc, _skyLoc, _viewLoc, _litLoc, _texStLoc, _ditherLoc, _hueLoc;
    private readonly Dictionary<string, int> _globalLocs = new(StringComparer.Ordinal);

    public LitProgram(LitForm form)
    {
        var (vertex, fragment) = LitShader.Source(form);
        Shader = Rl.LoadShaderFromMemory(vertex, fragment);
        _sunLoc = Rl.GetShaderLocation(Shader, "sunDirection");
        _skyLoc = Rl.GetShaderLocation(Shader, "skyColor");
        _viewLoc = Rl.GetShaderLocation(Shader, "viewPosition");
        _litLoc = Rl.GetShaderLocation(Shader, "litAmount");
        _texStLoc = Rl.GetShaderLocation(Shader, "texScaleOffset");
        _ditherLoc = Rl.GetShaderLocation(Shader, "ditherAlpha");
        _hueLoc = Rl.GetShaderLocation(Shader, "hueShift");
        // An unset uniform reads as zero, which would squash every texture to one texel (or dither everything away).
        Set(_texStLoc, RenderOverrides.IdentityScaleOffset);
        Set(_ditherLoc, 1f);
        Set(_hueLoc, 0f);
        Set(_sunLoc, Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f)));
    }

    public Raylib_cs.Shader Shader { get; }

    /// <summary>The pass's sky colour (ambient and fog) and the camera's position (fog distance).</summary>
    public void Pass(Vector3 sky, Vector3 viewPosition)
    {
        Set(_skyLoc, sky);
        Set(_viewLoc, viewPosition);
    }

    /// <summary>One draw's own values.</summary>
    public void Draw(in MeshDraw d)
    {
        Set(_litLoc, d.Lit ? 1f : 0f);
        Set(_texStLoc, d.TextureScaleOffset);
        Set(_ditherLoc, d.Dither);
        Set(_hueLoc, d.HueShift);
    }

    /// <summary>A float every shader declaring a uniform of that name receives.</summary>
    public void Global(string name, float value)
    {
        if (!_globalLocs.TryGetValue(name, out var loc))
        {
            loc = Rl.GetShaderLocation(Shader, name);
            _globalLocs[name] = loc;
        }
        Set(loc, value);
    }

    private void Set(int loc, float value)
    {
        if (loc >= 0) Rl.SetShaderValue(Shader, loc, value, Raylib_cs.ShaderUniformDataType.Float);
    }

    private void Set(int loc, Vector3 value)
    {
        if (loc >= 0) Rl.SetShaderValue(Shader, loc, value, Raylib_cs.ShaderUniformDataType.Vec3);
    }

    private void Set(int loc, Vector4 value)
    {
        if (loc >= 0) Rl.SetShaderValue(Shader, loc, value, Raylib_cs.ShaderUniformDataType.Vec4);
    }

    public void Dispose() => Rl.UnloadShader(Shader);
}
