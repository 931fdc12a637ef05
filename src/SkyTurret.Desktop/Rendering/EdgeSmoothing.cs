using System.Numerics;
using Raylib_cs;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// Smooths the jagged edges of the 3D picture after it is drawn (fast approximate anti-aliasing): the
/// cameras draw into an off-screen picture of the framebuffer's size, which is then copied to the
/// screen through a filter that finds edges by their change in brightness and blends along them. The UI
/// is drawn after, straight onto the screen, so text stays sharp. Four of the five reads per pixel sit
/// between texels and so take four texels each; where the neighbourhood is flat (the sky, most of the
/// sea) the filter stops there. Multisampling would cost a software renderer several times the frame.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            vec3 nw = texture(texture0, uv + vec2(-0.5, -0.5) * texel).rgb;
            vec3 ne = texture(texture0, uv + vec2(0.5, -0.5) * texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-0.5, 0.5) * texel).rgb;
            vec3 se = texture(texture0, uv + vec2(0.5, 0.5) * texel).rgb;
            float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
            float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (lmax - lmin < max(0.04, lmax * 0.12)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2((lsw + lse) - (lnw + lne), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -8.0, 8.0) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lmin || lb > lmax) ? a : b, 1.0);
        }
        """;

    private Shader _shader;
    private int _texelLoc;
    private RenderTexture2D _target;
    private bool _loaded, _valid, _drawing;

    /// <summary>Whether the pass is used; when off, or when its shader did not compile, the cameras draw straight to the screen.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Starts drawing the 3D picture off-screen, at the framebuffer's size; answers false (and draws
    /// nothing) when the pass is off or unusable, and the caller draws to the screen as usual.
    /// </summary>
    public bool Begin(int fbW, int fbH)
    {
        if (!Enabled || fbW <= 0 || fbH <= 0) return false;
        if (!_loaded)
        {
            _loaded = true;
            _shader = Raylib.LoadShaderFromMemory(null, Fragment);
            _valid = Raylib.IsShaderValid(_shader);
            if (_valid) _texelLoc = Raylib.GetShaderLocation(_shader, "texel");
        }
        if (!_valid) return false;
        if (_target.Id == 0 || _target.Texture.Width != fbW || _target.Texture.Height != fbH)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(fbW, fbH);
            if (_target.Id == 0) { _valid = false; return false; }
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(_target);
        _drawing = true;
        return true;
    }

    /// <summary>Ends the off-screen picture and copies it, smoothed, onto the whole screen.</summary>
    public void End()
    {
        if (!_drawing) return;
        _drawing = false;
        Raylib.EndTextureMode();
        var texel = new Vector2(1f / _target.Texture.Width, 1f / _target.Texture.Height);
        Raylib.SetShaderValue(_shader, _texelLoc, texel, ShaderUniformDataType.Vec2);
        Rlgl.DrawRenderBatchActive();
        // Opaque copy: the screen's old pixels are not read back to be mixed.
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_shader);
        var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        var dst = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_valid) Raylib.UnloadShader(_shader);
        _target = default;
        _valid = false;
    }
}
