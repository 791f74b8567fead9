using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Engine.Raylib;

internal enum UiShaderKind { Base, Light, CircleHole, RectHole, FlowLight }

/// <summary>
/// The engine's named materials as GLSL 330 fragment shaders over raylib's default vertex shader.
/// Material parameters are in canvas units; they are converted here to window pixels in gl_FragCoord
/// space (origin bottom left), so the shaders need no knowledge of the canvas.
///
/// Material parameters read (defaults in brackets):
///   (default)      none; drawn by the base program
///   UI/Grey        none; the base program with the grey amount 1 in the vertex normal
///   UI/Light       float _LightPos (0) 0..1 sweep from bottom left to top right of what the material draws,
///                  float _LightWidth (0.25) band width as a fraction of that diagonal,
///                  float _LightStrength (0.5) added brightness at the band's centre
///   UI/CircleHole  vector _Center (0,0) canvas units (or _CirCenter), float _Radius (0) canvas units
///                  (or _Slider in window pixels), float _Blur (0) soft edge in canvas units, float _Alpha (1);
///                  the soft edge is at most the radius, so radius 0 leaves no hole
///   UI/RectHole    vector _Rect (x, y, w, h) canvas units, minimum corner first; or vector _Center with
///                  floats _SliderX/_SliderY (half width/height); float _RectBlur or _Blur (0) soft edge in
///                  canvas units, at most the smaller half size (so sliders of 0 close the hole), float _Alpha (1)
///   Custom/UIFlowLight  a slanted band of light sweeping across the sprite again and again: vector
///                  _FlowlightColor (1,1,1,0.35) its colour, alpha the strength; float _MoveSpeed (2) sweeps per
///                  4 s; vector _Tiling (1,1) bands across and along; float _AmScale (0.05) a slow shimmer of the
///                  strength; float _Width (1) band width; floats _WidthRate/_HeightRate/_XOffset/_YOffset the
///                  sprite's rectangle in its texture as fractions, so the band stays inside an atlas sprite
/// GLSL uniforms: uBounds (vec4 x0,y0,x1,y1), uLight (vec3 pos, half width, strength),
///                uHole (vec4: circle cx,cy,r,0 or rect x0,y0,x1,y1), uHoleStyle (vec2 soft edge px, alpha),
///                uFlowRect (vec4 w, h, x, y), uFlow (vec4 speed, shimmer, width, seconds), uFlowTint (vec4), uFlowTiling (vec2).
/// </summary>
internal sealed class UiShader
{
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        """;

    // Default and grey in one program, so greyed quads between normal ones do not split the batch:
    // the grey amount rides in the vertex normal's x (rlgl batches normals; the default normal is 0,0,1).
    private const string BaseVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragGrey;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragGrey = clamp(vertexNormal.x, 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string BaseSource = Header + """
        in float fragGrey;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(l), fragGrey), c.a);
        }
        """;

    private const string LightSource = Header + """
        uniform vec4 uBounds;
        uniform vec3 uLight;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 size = max(uBounds.zw - uBounds.xy, vec2(1.0));
            vec2 p = (gl_FragCoord.xy - uBounds.xy) / size;
            float t = (p.x + p.y) * 0.5;
            float w = max(uLight.y, 0.001);
            float centre = mix(-w, 1.0 + w, clamp(uLight.x, 0.0, 1.0));
            float band = 1.0 - smoothstep(0.0, w, abs(t - centre));
            finalColor = vec4(min(c.rgb + vec3(band * uLight.z), vec3(1.0)), c.a);
        }
        """;

    private const string CircleHoleSource = Header + """
        uniform vec4 uHole;
        uniform vec2 uHoleStyle;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float d = distance(gl_FragCoord.xy, uHole.xy) - uHole.z;
            // the soft edge never outgrows the hole, so a hole of size 0 is closed whatever its edge
            float soft = min(max(uHoleStyle.x, 1.0), uHole.z);
            float outside = soft > 0.0 ? smoothstep(0.0, soft, d) : 1.0;
            finalColor = vec4(c.rgb, c.a * outside * uHoleStyle.y);
        }
        """;

    private const string RectHoleSource = Header + """
        uniform vec4 uHole;
        uniform vec2 uHoleStyle;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 centre = (uHole.xy + uHole.zw) * 0.5;
            vec2 halfSize = max(uHole.zw - uHole.xy, vec2(0.0)) * 0.5;
            vec2 q = abs(gl_FragCoord.xy - centre) - halfSize;
            float d = length(max(q, vec2(0.0))) + min(max(q.x, q.y), 0.0);
            float soft = min(max(uHoleStyle.x, 1.0), min(halfSize.x, halfSize.y));
            float outside = soft > 0.0 ? smoothstep(0.0, soft, d) : 1.0;
            finalColor = vec4(c.rgb, c.a * outside * uHoleStyle.y);
        }
        """;

    private const string FlowLightSource = Header + """
        uniform vec4 uFlowRect;
        uniform vec4 uFlow;
        uniform vec4 uFlowTint;
        uniform vec2 uFlowTiling;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 local = (fragTexCoord - uFlowRect.zw) / max(uFlowRect.xy, vec2(0.0001)) * max(uFlowTiling, vec2(0.01));
            float along = fract((local.x + local.y * 0.35) / 1.35);
            float pos = fract(uFlow.w * uFlow.x * 0.25) * 1.8 - 0.4;
            float w = 0.07 * max(uFlow.z, 0.01);
            float band = 1.0 - smoothstep(0.0, w, abs(along - pos));
            float shimmer = 1.0 + sin(uFlow.w * 7.0) * uFlow.y * 4.0;
            vec3 light = uFlowTint.rgb * (uFlowTint.a * band * shimmer * c.a);
            finalColor = vec4(min(c.rgb + light, vec3(1.0)), c.a);
        }
        """;

    private readonly int _locBounds;
    private readonly int _locLight;
    private readonly int _locHole;
    private readonly int _locHoleStyle;
    private readonly int _locFlowRect, _locFlow, _locFlowTint, _locFlowTiling;

    private UiShader(UiShaderKind kind, RlShader shader)
    {
        Kind = kind;
        Shader = shader;
        _locBounds = RL.GetShaderLocation(shader, "uBounds");
        _locLight = RL.GetShaderLocation(shader, "uLight");
        _locHole = RL.GetShaderLocation(shader, "uHole");
        _locHoleStyle = RL.GetShaderLocation(shader, "uHoleStyle");
        _locFlowRect = RL.GetShaderLocation(shader, "uFlowRect");
        _locFlow = RL.GetShaderLocation(shader, "uFlow");
        _locFlowTint = RL.GetShaderLocation(shader, "uFlowTint");
        _locFlowTiling = RL.GetShaderLocation(shader, "uFlowTiling");
    }

    public UiShaderKind Kind { get; }
    public RlShader Shader { get; }
    /// <summary>Whether <see cref="Apply"/> wants the pixel bounds of what the material draws.</summary>
    public bool NeedsBounds => Kind == UiShaderKind.Light;

    /// <summary>Compiles the program; null (after a warning) when the driver rejects it.</summary>
    public static unsafe UiShader? Load(UiShaderKind kind)
    {
        string source = kind switch
        {
            UiShaderKind.Base => BaseSource,
            UiShaderKind.Light => LightSource,
            UiShaderKind.CircleHole => CircleHoleSource,
            UiShaderKind.FlowLight => FlowLightSource,
            _ => RectHoleSource,
        };
        RlShader shader;
        byte[]? vertex = kind == UiShaderKind.Base ? Utf8.Z(BaseVertexSource) : null;
        fixed (byte* vs = vertex)
        fixed (byte* fs = Utf8.Z(source))
            shader = RL.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning($"shader for {kind} failed to compile; it draws with the default shader");
            return null;
        }
        return new UiShader(kind, shader);
    }

    public void Unload() => RL.UnloadShader(Shader);

    /// <summary>Uploads the material's parameters. The shader must be the active one and the batch flushed.</summary>
    /// <param name="boundsPx">What the material draws, in window pixels with y down: x0, y0, x1, y1.</param>
    public unsafe void Apply(Material m, in CanvasMapper mapper, float framebufferHeight, Vector4 boundsPx)
    {
        switch (Kind)
        {
            case UiShaderKind.Light:
            {
                // gl_FragCoord has y up from the bottom of the framebuffer
                var b = new Vector4(boundsPx.X, framebufferHeight - boundsPx.W, boundsPx.Z, framebufferHeight - boundsPx.Y);
                var l = new Vector3(m.GetFloat("_LightPos", 0f), m.GetFloat("_LightWidth", 0.25f) * 0.5f, m.GetFloat("_LightStrength", 0.5f));
                SetVec4(_locBounds, b);
                if (_locLight >= 0) RL.SetShaderValue(Shader, _locLight, &l, ShaderUniformDataType.Vec3);
                break;
            }
            case UiShaderKind.CircleHole:
            {
                var c = Vec(m, "_Center", "_CirCenter");
                var p = ToFrag(mapper, new Vector2(c.X, c.Y), framebufferHeight);
                float r = m.Floats.TryGetValue("_Radius", out var rc) ? rc * mapper.Scale
                    : m.Floats.TryGetValue("_Slider", out var rp) ? rp : 0f;
                SetVec4(_locHole, new Vector4(p.X, p.Y, MathF.Max(0, r), 0));
                SetStyle(m, "_Blur", mapper.Scale);
                break;
            }
            case UiShaderKind.FlowLight:
            {
                SetVec4(_locFlowRect, new Vector4(m.GetFloat("_WidthRate", 1f), m.GetFloat("_HeightRate", 1f), m.GetFloat("_XOffset"), m.GetFloat("_YOffset")));
                // the sweep runs on the window's own clock; nothing per frame has to touch the material
                SetVec4(_locFlow, new Vector4(m.GetFloat("_MoveSpeed", 2f), m.GetFloat("_AmScale", 0.05f), m.GetFloat("_Width", 1f), (float)(RL.GetTime() % 3600.0)));
                SetVec4(_locFlowTint, m.GetVector("_FlowlightColor", new Vector4(1, 1, 1, 0.35f)));
                var tiling = m.GetVector("_Tiling", new Vector4(1, 1, 0, 0));
                var t2 = new Vector2(tiling.X, tiling.Y);
                if (_locFlowTiling >= 0) RL.SetShaderValue(Shader, _locFlowTiling, &t2, ShaderUniformDataType.Vec2);
                break;
            }
            case UiShaderKind.RectHole:
            {
                Vector2 a, b;
                if (m.Vectors.TryGetValue("_Rect", out var r))
                {
                    a = new Vector2(r.X, r.Y);
                    b = new Vector2(r.X + r.Z, r.Y + r.W);
                }
                else
                {
                    var c = m.GetVector("_Center");
                    var h = new Vector2(MathF.Abs(m.GetFloat("_SliderX")), MathF.Abs(m.GetFloat("_SliderY")));
                    a = new Vector2(c.X, c.Y) - h;
                    b = new Vector2(c.X, c.Y) + h;
                }
                var pa = ToFrag(mapper, a, framebufferHeight);
                var pb = ToFrag(mapper, b, framebufferHeight);
                SetVec4(_locHole, new Vector4(MathF.Min(pa.X, pb.X), MathF.Min(pa.Y, pb.Y), MathF.Max(pa.X, pb.X), MathF.Max(pa.Y, pb.Y)));
                SetStyle(m, m.Floats.ContainsKey("_RectBlur") ? "_RectBlur" : "_Blur", mapper.Scale);
                break;
            }
        }
    }

    private static Vector4 Vec(Material m, string name, string alias) =>
        m.Vectors.TryGetValue(name, out var v) ? v : m.GetVector(alias);

    private static Vector2 ToFrag(in CanvasMapper mapper, Vector2 canvas, float framebufferHeight)
    {
        var p = mapper.CanvasToPixel(canvas);
        return new Vector2(p.X, framebufferHeight - p.Y);
    }

    private unsafe void SetStyle(Material m, string blurName, float scale)
    {
        if (_locHoleStyle < 0) return;
        var s = new Vector2(MathF.Max(0, m.GetFloat(blurName)) * scale, Math.Clamp(m.GetFloat("_Alpha", 1f), 0f, 1f));
        RL.SetShaderValue(Shader, _locHoleStyle, &s, ShaderUniformDataType.Vec2);
    }

    private unsafe void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0) RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);
    }
}
