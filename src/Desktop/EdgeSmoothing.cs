using System.Numerics;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Cheap edge smoothing for the 3D picture: the scene is drawn into a texture without
/// multisampling, then copied to the screen through a filter that finds edges by brightness
/// and blends along them. Much cheaper than multisampling on a software rasteriser, yet there
/// it still costs about half a frame's drawing (the copy and the filter over every pixel), so it
/// is left off when the OpenGL driver is a software one and the scene is drawn straight to the
/// screen. On a graphics card the pass is a fraction of a millisecond and stays on.
/// </summary>
sealed class EdgeSmoothing : IDisposable
{
    const string Fragment = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 texel;
out vec4 finalColor;
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
void main() {
    vec3 m = texture(texture0, fragTexCoord).rgb;
    vec3 nw = texture(texture0, fragTexCoord + vec2(-texel.x, -texel.y)).rgb;
    vec3 ne = texture(texture0, fragTexCoord + vec2(texel.x, -texel.y)).rgb;
    vec3 sw = texture(texture0, fragTexCoord + vec2(-texel.x, texel.y)).rgb;
    vec3 se = texture(texture0, fragTexCoord + vec2(texel.x, texel.y)).rgb;
    float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
    float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
    float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
    // Flat areas (most of the picture) keep their pixel.
    if (hi - lo < max(0.04, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
    // Blend along the edge: across the brightness slope, turned a quarter.
    vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
    float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
    dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-4.0), vec2(4.0)) * texel;
    vec3 near = 0.5 * (texture(texture0, fragTexCoord - dir * (1.0 / 6.0)).rgb + texture(texture0, fragTexCoord + dir * (1.0 / 6.0)).rgb);
    vec3 wide = near * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
    float lw = luma(wide);
    finalColor = vec4(lw < lo || lw > hi ? near : wide, 1.0);
}";

    readonly Shader _shader;
    readonly int _texel;
    RenderTexture2D _target;
    int _width, _height;

    /// <summary>Whether the pass runs; without it Begin and End do nothing.</summary>
    public bool Enabled { get; }
    /// <summary>The OpenGL driver's name for its renderer, when it could be read.</summary>
    public string? Renderer { get; }

    /// <summary>Call with the window open. <paramref name="enabled"/> null chooses by the driver.</summary>
    public EdgeSmoothing(bool? enabled = null)
    {
        Renderer = GlDriver.Renderer();
        Enabled = enabled ?? WorthIt(Renderer);
        if (!Enabled) return;
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        _texel = Raylib.GetShaderLocation(_shader, "texel");
    }

    /// <summary>
    /// Whether smoothing pays for itself on this renderer: not on the software rasterisers
    /// (Mesa's llvmpipe and softpipe, SwiftShader, Windows' built-in ones), where every pixel of
    /// the extra pass is paid on the processor. An unknown renderer keeps it.
    /// </summary>
    public static bool WorthIt(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return true;
        foreach (var name in s_software)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }

    // An array, not a span of a list written in place: that compiled a generic helper in the window's first frame.
    static readonly string[] s_software = ["llvmpipe", "softpipe", "swiftshader", "software rasterizer", "gdi generic", "basic render driver", "swrast"];

    /// <summary>Starts drawing the scene into the off-screen picture, made to the window's size.</summary>
    public void Begin(int width, int height)
    {
        if (!Enabled) return;
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        if (width != _width || height != _height)
        {
            if (_width > 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _width = width;
            _height = height;
        }
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>Ends the scene and copies it to the screen through the filter.</summary>
    public void End()
    {
        if (!Enabled) return;
        Raylib.EndTextureMode();
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / _width, 1f / _height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        // Render textures are stored bottom-up: flip while copying.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _width, -_height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_width > 0) Raylib.UnloadRenderTexture(_target);
        if (Enabled) Raylib.UnloadShader(_shader);
    }
}
