using System.Numerics;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// Our world shader: one directional sun with a shadow map, ambient light, vertex colours times the
/// view's colour, an optional texture and distance fog. Lighting works in the game's own world space.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Sun light and fog are worked out per vertex: the pixels only blend them (and look up the shadow),
    // which software GL pays for at every pixel of every layer.
    private const string VertexSource =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProj;
        uniform vec3 sunDirection;
        uniform vec2 fogRange;
        uniform vec3 viewPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragLight;
        out float fragDiffuse;
        out float fragFog;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragDiffuse = max(dot(n, -sunDirection), 0.0);
            float f = 0.0;
            if (fogRange.y > fogRange.x)
            {
                f = clamp((length(world.xyz - viewPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                f = f * f * (3.0 - 2.0 * f);
            }
            fragFog = f;
            fragLight = lightViewProj * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragLight;
        in float fragDiffuse;
        in float fragFog;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform float unlit;
        uniform float shadowOn;
        uniform float shadowTexel;
        out vec4 finalColor;

        float sunVisible(float diffuse)
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = 1.0 - clamp(diffuse, 0.0, 1.0);
            float bias = 0.0006 + 0.0025 * slope;
            // The GL compares and filters: one lookup is already a soft blend of four texels.
            float lit = SHADOW_LOOKUP;
            // Fade out towards the edge of the shadowed area rather than ending in a hard line.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit * 0.25, fade);
        }

        void main()
        {
            vec4 base = TEXEL colDiffuse * fragColor;
            CUT_OUT
            if (unlit > 0.5)
            {
                finalColor = base;
                return;
            }
            float visible = SUN_VISIBLE;
            vec3 rgb = base.rgb * (ambientColor + sunColor * fragDiffuse * visible);
            finalColor = vec4(mix(rgb, fogColor, fragFog), base.a);
        }
        """;

    private readonly int _sunDirection, _sunColor, _ambient, _fogColor, _fogRange, _viewPosition, _unlit;
    private readonly int _shadowOn, _shadowTexel, _lightViewProj;

    // Cut-out pixels of sprites must not hide what lies behind them. Opaque meshes go without: a shader that
    // may discard keeps software GL from its early depth test, which cost a sixth of the frame.
    private const string CutOut = "if (base.a < 0.01) discard;";

    // Four filtered lookups half a texel off the middle: a 3x3-texel tent of the depth comparisons.
    private const string SoftLookup =
        """
        (texture(shadowMap, vec3(p.xy + vec2(-0.5, -0.5) * shadowTexel, p.z - bias)) +
             texture(shadowMap, vec3(p.xy + vec2(0.5, -0.5) * shadowTexel, p.z - bias)) +
             texture(shadowMap, vec3(p.xy + vec2(-0.5, 0.5) * shadowTexel, p.z - bias)) +
             texture(shadowMap, vec3(p.xy + vec2(0.5, 0.5) * shadowTexel, p.z - bias)))
        """;


    /// <param name="cutOut">
    /// Whether nearly transparent pixels are thrown away and the texture is read (sprites, see-through and
    /// textured meshes); the other program is for the plain opaque meshes, which are most of the world.
    /// </param>
    /// <param name="shadowed">
    /// Whether the program looks the sun's shadow map up. Software GL runs both sides of a branch for every
    /// pixel, so meshes that lie wholly outside the shadowed area go through a program without the lookup.
    /// </param>
    /// <param name="soft">
    /// Four lookups instead of one, for an edge without stair steps; only for the few pixels
    /// round the vehicle's shadow, since software GL pays for them at every pixel drawn with it.
    /// </param>
    public LitShader(bool cutOut, bool shadowed = true, bool soft = false)
    {
        string fragment = FragmentSource.Replace("CUT_OUT", cutOut ? CutOut : "", StringComparison.Ordinal)
            .Replace("TEXEL", cutOut ? "texture(texture0, fragTexCoord) *" : "", StringComparison.Ordinal)
            .Replace("SHADOW_LOOKUP", soft ? SoftLookup : "texture(shadowMap, vec3(p.xy, p.z - bias)) * 4.0", StringComparison.Ordinal)
            .Replace("SUN_VISIBLE", shadowed ? "(shadowOn > 0.5 && fragDiffuse > 0.0) ? sunVisible(fragDiffuse) : 1.0" : "1.0", StringComparison.Ordinal);
        Shader = Raylib.LoadShaderFromMemory(VertexSource, fragment);
        IsValid = Raylib.IsShaderValid(Shader);
        _sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _shadowOn = Raylib.GetShaderLocation(Shader, "shadowOn");
        _shadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        _lightViewProj = Raylib.GetShaderLocation(Shader, "lightViewProj");
        // DrawMesh binds material map 1 to the location in this slot on every draw.
        Shader.Locs[(int)ShaderLocationIndex.MapSpecular] = Raylib.GetShaderLocation(Shader, "shadowMap");
    }

    public Shader Shader { get; }
    public bool IsValid { get; }

    /// <summary>Material map index that carries the shadow map.</summary>
    public const int ShadowMapSlot = (int)MaterialMapIndex.Specular;

    public void SetFrame(Vector3 sunDirection, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, float fogStart, float fogEnd, Vector3 viewPosition)
    {
        Raylib.SetShaderValue(Shader, _sunDirection, sunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>lightViewProj in raylib's layout (already transposed).</summary>
    public void SetShadow(bool on, in Matrix4x4 lightViewProj, float texel)
    {
        Raylib.SetShaderValue(Shader, _shadowOn, on ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _shadowTexel, texel, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(Shader, _lightViewProj, lightViewProj);
    }

    public void SetUnlit(bool unlit) => Raylib.SetShaderValue(Shader, _unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
