using System.Numerics;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// The sun's depth map over a square area around the camera's focus. Only objects small enough to
/// fit the area cast; the terrain and other large meshes only receive.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int Size = 512;
    public const float Extent = 35f;
    public const float DepthRange = 150f;
    public const float MaxCasterRadius = 20f;

    /// <summary>
    /// raylib looks up vertexPosition and mvp by these names when it loads a shader, so no
    /// locations are set by hand.
    /// </summary>
    private const string DepthVertex =
        """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment =
        """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly RenderTexture2D _target;
    private readonly Shader _depthShader;
    private Material _depthMaterial;

    private ShadowMap(RenderTexture2D target, Shader depthShader)
    {
        _target = target;
        _depthShader = depthShader;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = depthShader;
    }

    public Texture2D DepthTexture => _target.Depth;
    public Material DepthMaterial => _depthMaterial;
    public static float Texel => 1f / Size;

    /// <summary>This frame's light view and projection, System.Numerics layout.</summary>
    public Matrix4x4 LightView { get; private set; }
    public Matrix4x4 LightProjection { get; private set; }
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>The light's axes, to test casters against the area.</summary>
    public Vector3 Right { get; private set; }
    public Vector3 Up { get; private set; }
    public Vector3 Forward { get; private set; }
    public Vector3 Focus { get; private set; }

    /// <summary>Makes the map, or null when the GL driver cannot render to a depth texture.</summary>
    public static ShadowMap? TryCreate(Action<string> log)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) { log("shadows off: no framebuffer"); return null; }
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete || depth == 0)
        {
            log("shadows off: the depth framebuffer is incomplete");
            if (depth != 0) Rlgl.UnloadTexture(depth);
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        if (!DepthCompare.Enable(depth))
        {
            log("shadows off: the depth texture cannot compare");
            Rlgl.UnloadTexture(depth);
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        var shader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (!Raylib.IsShaderValid(shader))
        {
            log("shadows off: the depth shader did not compile");
            Rlgl.UnloadTexture(depth);
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        // There is no colour attachment, hence texture id 0, but BeginTextureMode takes its
        // viewport from the colour texture's size, so that must still be filled in.
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1 },
        };
        return new ShadowMap(target, shader);
    }

    /// <summary>Places the area for this frame; false when the sun is too low to cast.</summary>
    public bool Place(Vector3 sunDirection, Vector3 cameraPosition, Vector3 cameraForward)
    {
        var f = sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        // f points down from the sun, which must stand about 4.6 degrees (the arcsine of 0.08)
        // above the horizon. A zero direction was replaced by straight down and passes.
        if (f.Y > -0.08f) return false;
        // Near the vertical, the cross product with Y shrinks towards zero and would not normalize
        // well, so Z takes over: straight down gives right = +X and up = +Z.
        var upHint = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Left-handed axes: right = up × forward.
        var r = Vector3.Normalize(Vector3.Cross(upHint, f));
        var u = Vector3.Cross(f, r);
        var flat = new Vector3(cameraForward.X, 0, cameraForward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        // The area is moved 10.5 units ahead of the camera, horizontally; a view straight up or
        // down keeps it centred on the camera.
        var focus = cameraPosition + flat * (Extent * 0.3f);

        // Snap to whole texels so the shadows do not crawl while the camera moves.
        float texel = Extent / Size;
        // A texel covers 35 / 512, about 0.068 units. Only x and y are snapped, because depth does
        // not shift the texel grid.
        float x = MathF.Round(Vector3.Dot(focus, r) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(focus, u) / texel) * texel;
        float z = Vector3.Dot(focus, f);
        // Laid out for row vectors: a point p gets view z = z - dot(p, f), so points further along
        // the light are more negative.
        var view = new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -x, -y, z, 1);
        float h = Extent * 0.5f;
        // The negative near value keeps casters up to 150 units from the focus towards the sun,
        // not just those beyond it.
        var projection = Projection.Orthographic(-h, h, -h, h, -DepthRange, DepthRange);
        Right = r;
        Up = u;
        Forward = f;
        Focus = focus;
        LightView = view;
        LightProjection = projection;
        LightViewProjection = view * projection;
        return true;
    }

    /// <summary>Whether a bounding sphere can throw a shadow into the area.</summary>
    public bool Reaches(Vector3 center, float radius)
    {
        if (radius > MaxCasterRadius) return false;
        var d = center - Focus;
        // Half the area is 17.5, so a sphere of radius 2 counts while its centre is within 19.5 on
        // each side axis.
        float h = Extent * 0.5f + radius;
        return MathF.Abs(Vector3.Dot(d, Right)) < h && MathF.Abs(Vector3.Dot(d, Up)) < h && MathF.Abs(Vector3.Dot(d, Forward)) < DepthRange;
    }

    /// <summary>Whether a bounding sphere reaches into the area, so its surface may be in shadow.</summary>
    public bool Covers(Vector3 center, float radius)
    {
        var d = center - Focus;
        float h = Extent * 0.5f + radius;
        return MathF.Abs(Vector3.Dot(d, Right)) < h && MathF.Abs(Vector3.Dot(d, Up)) < h && MathF.Abs(Vector3.Dot(d, Forward)) < DepthRange + radius;
    }

    public void Begin()
    {
        Raylib.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        // BeginTextureMode sets up its own 2D matrices, so the light's must be loaded after it.
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(LightProjection));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(LightView));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);
    }

    public static void End()
    {
        // Batched geometry must be flushed while the light's matrices and culling still apply.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_depthShader);
        Rlgl.UnloadTexture(_target.Depth.Id);
        Rlgl.UnloadFramebuffer(_target.Id);
    }
}
