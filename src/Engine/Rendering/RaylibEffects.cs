/*
 * Compiles each GLSL effect the first time a material asks for it, then keeps it by name until
 * disposal. Begin picks the shader for a material, makes it current and uploads the material's
 * values; BeforeQuad adds the two values that change with each sky quad, and End returns to
 * raylib's default shader. The uniform setters write to the shader Begin last activated, so they
 * only make sense between Begin and End. Loading, drawing and unloading all need raylib's window
 * and its graphics context.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Rendering;

/// <summary>
/// GPU versions of <see cref="EffectShaders"/> for the window backend (GLSL 330 over raylib's default
/// vertex shader). The backend calls <see cref="Begin"/> from SetMaterial, <see cref="BeforeQuad"/> before
/// each quad drawn with the sky, and <see cref="End"/> when the material changes.
/// </summary>
public sealed unsafe class RaylibEffects : IDisposable
{
    const string Head = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
";

    /// <summary>
    /// Keys are matched against Material.shader, and uniform names must equal the names in the
    /// material's value tables, since the setters look them up by text. Sky example: 300 pixels
    /// above the bottom edge at 0.01 units per pixel is h = 3; with _Length 5, t = 0.6, so the
    /// colour is 60% top. A _Length of 0 gives the top colour throughout.
    /// </summary>
    static readonly Dictionary<string, string> Sources = new()
    {
        [EffectShaders.SkyGradient] = Head + @"
uniform vec4 _TopColor;
uniform vec4 _BottomColor;
uniform float _Length;
uniform float _QuadBottom;    // framebuffer y of the image's bottom edge
uniform float _UnitsPerPixel;
void main() {
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float h = (gl_FragCoord.y - _QuadBottom) * _UnitsPerPixel;
    float t = _Length > 0.0 ? clamp(h / _Length, 0.0, 1.0) : 1.0;
    finalColor = c * mix(_BottomColor, _TopColor, t);
}",
        [EffectShaders.HsbTint] = Head + @"
uniform float _Hue;
uniform float _Saturation;
uniform float _Brightness;
vec3 rgb2hsv(vec3 c) {
    vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
    vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
    vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
    float d = q.x - min(q.w, q.y);
    float e = 1.0e-10;
    return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + e)), d / (q.x + e), q.x);
}
vec3 hsv2rgb(vec3 c) {
    vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
    return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
}
void main() {
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 hsv = rgb2hsv(c.rgb);
    hsv.x = fract(hsv.x + _Hue);
    hsv.y = clamp(hsv.y * _Saturation, 0.0, 1.0);
    hsv.z = clamp(hsv.z * _Brightness, 0.0, 1.0);
    finalColor = vec4(hsv2rgb(hsv), c.a);
}",
        [EffectShaders.AdditiveFlash] = Head + @"
uniform float _Additive;
void main() {
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    finalColor = vec4(min(c.rgb + vec3(_Additive), vec3(1.0)), c.a);
}",
        [EffectShaders.Emission] = Head + @"
uniform vec4 _EmissionColor;
void main() {
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    finalColor = vec4(min(c.rgb + _EmissionColor.rgb, vec3(1.0)), c.a);
}",
    };

    readonly Dictionary<string, Shader> _shaders = new();
    /// <summary>
    /// Names whose shader was rejected, so a bad one is compiled and logged once, not at every
    /// Begin.
    /// </summary>
    readonly HashSet<string> _failed = new();
    Shader _active;
    /// <summary>
    /// Null means no effect is on; _active keeps its old value after End and counts only while this
    /// is set.
    /// </summary>
    string _activeName;

    /// <summary>The GLSL of an effect (for checks and tools), or null.</summary>
    public static string SourceOf(string shader) => shader != null && Sources.TryGetValue(shader, out var s) ? s : null;

    /// <summary>True when the material's shader is one of ours and is now in use.</summary>
    public bool Begin(Material m)
    {
        if (m == null || m.shader == null || !Sources.ContainsKey(m.shader)) { End(); return false; }
        if (!_shaders.TryGetValue(m.shader, out var sh))
        {
            if (_failed.Contains(m.shader)) return false;
            // A null vertex source selects raylib's default one, which supplies the inputs
            // declared in Head.
            sh = RL.LoadShaderFromMemory(null, Sources[m.shader]);
            if (!RL.IsShaderValid(sh))
            {
                _failed.Add(m.shader);
                Log.Warning($"Effect shader {m.shader} did not compile; drawing without it.");
                return false;
            }
            _shaders[m.shader] = sh;
        }
        if (_activeName != m.shader)
        {
            // Leaving the old mode first draws its queued quads with the old shader.
            End();
            RL.BeginShaderMode(sh);
            _active = sh;
            _activeName = m.shader;
        }
        else Rlgl.DrawRenderBatchActive(); // new values apply to what follows only
        foreach (var (k, v) in m.floats) SetFloat(k, v);
        foreach (var (k, c) in m.colors) SetVec4(k, c.r, c.g, c.b, c.a);
        // Vectors go last, so a name present in both colors and vectors ends with the vector's
        // value.
        foreach (var (k, v) in m.vectors) SetVec4(k, v.X, v.Y, v.Z, v.W);
        return true;
    }

    /// <summary>For the sky: where the quad's bottom edge is (framebuffer pixels, y up) and the world scale.</summary>
    public void BeforeQuad(float bottomFramebufferY, float unitsPerPixel)
    {
        if (_activeName != EffectShaders.SkyGradient) return;
        // Queued quads read uniforms only when the batch is drawn, so earlier ones must go out
        // before their bottom edge is overwritten.
        Rlgl.DrawRenderBatchActive();
        SetFloat("_QuadBottom", bottomFramebufferY);
        SetFloat("_UnitsPerPixel", unitsPerPixel);
    }

    public bool skyActive => _activeName == EffectShaders.SkyGradient;

    public void End()
    {
        if (_activeName == null) return;
        RL.EndShaderMode();
        _activeName = null;
    }

    void SetFloat(string name, float v)
    {
        int loc = RL.GetShaderLocation(_active, name);
        // The location is -1 when the active shader has no such uniform in use; that value is
        // skipped silently.
        if (loc >= 0) RL.SetShaderValue(_active, loc, &v, ShaderUniformDataType.Float);
    }

    void SetVec4(string name, float x, float y, float z, float w)
    {
        int loc = RL.GetShaderLocation(_active, name);
        if (loc < 0) return;
        float* v = stackalloc float[4] { x, y, z, w };
        RL.SetShaderValue(_active, loc, v, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        // The shader must be out of use before it is unloaded; clearing the cache afterwards makes
        // a second call harmless.
        End();
        foreach (var s in _shaders.Values) RL.UnloadShader(s);
        _shaders.Clear();
    }
}
