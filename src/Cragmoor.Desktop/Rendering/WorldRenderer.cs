using System.Numerics;
using System.Runtime.InteropServices;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// Draws the 3D world of the active and kept scenes through the best live camera: sky, sun shadows,
/// opaque meshes front to back, then see-through meshes and sprites back to front.
/// </summary>
/// <remarks>
/// Our world is left-handed (x right, y up, z forward); GL is right-handed. Models keep their own
/// matrices and lighting stays in our world space; only the view matrix negates z (see
/// <see cref="Projection.View"/>), so the picture is not mirrored. That turns our clockwise front faces
/// into GL's counter-clockwise back faces, so GL is told to cull its "front" faces instead.
/// </remarks>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private readonly GpuResources _gpu;
    private readonly LitShader _lit;
    private readonly LitShader _cutOut;
    private readonly LitShader _litPlain;
    private readonly LitShader _cutOutPlain;
    private readonly LitShader _soft;
    private readonly ShadowMap? _shadow;
    private readonly MeshData _quad;
    private readonly List<DrawItem> _opaque = new(256);
    private readonly List<DrawItem> _blended = new(64);
    private readonly List<DrawItem> _casters = new(128);
    private readonly List<ParticleEmitter> _emitters = new(16);
    // Meshes of the scene not drawn this frame (out of view, out of range, or a level not in use).
    private readonly List<MeshData> _unseen = new(512);
    private readonly ParticleRenderer _particles = new();
    private readonly Texture2D _white;
    private Material _material;

    private CameraView? _camera;
    private Vector3 _cameraPosition;
    private Vector3 _cameraForward;
    private ViewFrustum _frustum;
    private bool _shadowsThisFrame;

    // Casters up to this size (a vehicle and its parts, small props) get the soft edge; how far below
    // the lowest of them the ground may lie.
    private const float SoftCasterRadius = 5f;
    private const float SoftDrop = 0.5f;
    private const int SoftMaxPixels = 1_100_000;
    private int _softLeft, _softTop, _softRight, _softBottom;

    public WorldRenderer(GpuResources gpu, Action<string> log, bool shadows)
    {
        _gpu = gpu;
        _lit = new LitShader(cutOut: false);
        _cutOut = new LitShader(cutOut: true);
        _litPlain = new LitShader(cutOut: false, shadowed: false);
        _cutOutPlain = new LitShader(cutOut: true, shadowed: false);
        _soft = new LitShader(cutOut: false, soft: true);
        if (!_lit.IsValid || !_cutOut.IsValid || !_litPlain.IsValid || !_cutOutPlain.IsValid) log("the world shader did not compile: lighting falls back to raylib's default");
        _material = Raylib.LoadMaterialDefault();
        if (_lit.IsValid) _material.Shader = _lit.Shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _shadow = shadows && _lit.IsValid && _cutOut.IsValid ? ShadowMap.TryCreate(log) : null;
        _quad = new MeshData("sprite quad",
            new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
            [0, 2, 1, 0, 3, 2],
            normals: new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            uvs: new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) });
    }

    public bool ShadowsAvailable => _shadow is not null;

    /// <summary>Set while the frame's phases are being timed one at a time.</summary>
    public DrawPhases? Phases { get; set; }

    /// <summary>False: no sun shadows at all (no shadow pass, no soft edge under the vehicle), a cheaper frame.</summary>
    public bool ShadowsOn { get; set; } = true;

    /// <summary>The off-screen picture the view is drawn into, if any: the shadow pass binds its own and comes back to this.</summary>
    public RenderTexture2D? ViewTarget { get; set; }

    /// <summary>Savings left out this frame (on alternate frames, to measure what each saves).</summary>
    public DrawFeature Off { get; set; }

    /// <summary>Meshes and sprites drawn in the last frame (after culling), for diagnostics.</summary>
    public int DrawnCount { get; private set; }
    public int TriangleCount { get; private set; }

    /// <param name="hidden">Something opaque covers the whole screen: only the meshes in view are uploaded,
    /// so they are ready when the cover goes, and nothing is drawn.</param>
    public void Draw(GameHost host, int width, int height, bool hidden = false)
    {
        var scenes = host.Scenes;
        var env = scenes.Active.Environment;
        if (env.UiOnly)
        {
            ScreenClear.Whole(RaylibConvert.ToColor(env.SkyTop), (Off & DrawFeature.WholeClear) == 0);
            DrawnCount = TriangleCount = 0;
            return;
        }

        _camera = null;
        FindCamera(scenes.Active.Roots);
        FindCamera(scenes.Kept.Roots);
        if (_camera is null)
        {
            SkyRenderer.Draw(env, width, height, null, Vector3.Zero, Vector3.UnitZ, Off);
            DrawnCount = TriangleCount = 0;
            return;
        }

        var camObj = _camera.Owner;
        _cameraPosition = camObj.Position;
        var rotation = camObj.Rotation;
        _cameraForward = Vector3.Transform(Vector3.UnitZ, rotation);
        float aspect = width / (float)Math.Max(1, height);
        float near = Math.Max(0.001f, _camera.Near);
        float far = Math.Max(near + 0.01f, _camera.Far);
        var view = Projection.View(_cameraPosition, rotation);
        Matrix4x4 projection;
        if (_camera.Orthographic)
        {
            float h = Math.Max(0.001f, _camera.OrthographicHeight) * 0.5f;
            projection = Projection.Orthographic(-h * aspect, h * aspect, -h, h, near, far);
        }
        else projection = Projection.Perspective(_camera.FieldOfView, aspect, near, far);
        var viewProjection = view * projection;
        _frustum = ViewFrustum.From(viewProjection);

        if (hidden)
        {
            ScreenClear.Whole(RaylibConvert.ToColor(env.SkyTop), (Off & DrawFeature.WholeClear) == 0);
            _shadowsThisFrame = false;
            CollectAll(scenes);
            WarmUnseen();
            DrawnCount = TriangleCount = 0;
            return;
        }
        SkyRenderer.Draw(env, width, height, viewProjection, _cameraPosition, _cameraForward, Off);
        Phases?.End(DrawPhases.Phase.Sky);

        _shadowsThisFrame = ShadowsOn && (Off & DrawFeature.Shadows) == 0 && _shadow is not null && _shadow.Place(env.SunDirection, _cameraPosition, _cameraForward);
        CollectAll(scenes);
        // Front to back, the ground after everything it lies under.
        CollectionsMarshal.AsSpan(_opaque).Sort(static (a, b) => a.IsGround != b.IsGround ? a.IsGround.CompareTo(b.IsGround) : a.Depth.CompareTo(b.Depth));
        CollectionsMarshal.AsSpan(_blended).Sort(static (a, b) => b.Depth.CompareTo(a.Depth));

        // Nothing to cast: skip the pass and the lookups.
        if (_casters.Count == 0) _shadowsThisFrame = false;
        Rlgl.DrawRenderBatchActive();
        if (_shadowsThisFrame) DrawShadowMap();
        Phases?.End(DrawPhases.Phase.Shadow);

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(projection));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);

        float fogEnd = env.FogEnd > 0 ? env.FogEnd : 0f;
        var sun = Vector3.Normalize(env.SunDirection.LengthSquared() > 0 ? env.SunDirection : -Vector3.UnitY);
        var lightViewProjection = _shadowsThisFrame ? RaylibConvert.ToRaylib(_shadow!.LightViewProjection) : Matrix4x4.Identity;
        foreach (var lit in (ReadOnlySpan<LitShader>)[_lit, _cutOut, _litPlain, _cutOutPlain, _soft])
        {
            lit.SetFrame(sun, RaylibConvert.ToVector3(env.SunColor), RaylibConvert.ToVector3(env.Ambient), RaylibConvert.ToVector3(env.FogColor),
                env.FogStart, fogEnd, _cameraPosition);
            lit.SetShadow(_shadowsThisFrame, lightViewProjection, ShadowMap.Texel);
        }
        _material.Maps[LitShader.ShadowMapSlot].Texture = _shadowsThisFrame ? _shadow!.DepthTexture : default;

        int triangles = 0;
        bool unblended = (Off & DrawFeature.OpaqueUnblended) == 0;
        if (unblended) Rlgl.DisableColorBlend();
        // The soft edge costs by the pixel: measured 0.2 ms a frame at 1280x720 but 0.55 at 1920x1080.
        bool soft = _shadowsThisFrame && _soft.IsValid && (Off & DrawFeature.SoftShadow) == 0 && width * height <= SoftMaxPixels &&
            PlaceSoftShadows(viewProjection, sun, width, height);
        if (soft)
        {
            triangles += DrawList(_opaque, cutOut: false, Pass.Unmarked);
            triangles += DrawSoftShadows(height);
            DepthTest.Strict(true);
            triangles += DrawList(_opaque, cutOut: false, Pass.Marked);
            DepthTest.Strict(false);
        }
        else triangles += DrawList(_opaque, cutOut: false);
        if (unblended) Rlgl.EnableColorBlend();
        triangles += DrawList(_blended, cutOut: true);
        _particles.Draw(_emitters, _cameraPosition, rotation);
        Phases?.End(DrawPhases.Phase.World);
        DrawnCount = _opaque.Count + _blended.Count;
        TriangleCount = triangles;

        _material.Maps[LitShader.ShadowMapSlot].Texture = default;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        WarmUnseen();
    }

    /// <summary>
    /// PERF: a mesh's first upload came the frame it came into view, a hitch while driving; with what is
    /// left of each frame's budget the rest of the scene goes up ahead and stays up.
    /// </summary>
    private void WarmUnseen()
    {
        foreach (var mesh in CollectionsMarshal.AsSpan(_unseen)) _gpu.Warm(mesh);
        _unseen.Clear();
    }

    private void Unseen(MeshData mesh, IReadOnlyList<MeshLevel>? levels, MeshData? drawn = null)
    {
        if (mesh != drawn) _unseen.Add(mesh);
        if (levels is null) return;
        for (int i = 0; i < levels.Count; i++)
            if (levels[i].Mesh != drawn) _unseen.Add(levels[i].Mesh);
    }

    private enum Pass { All, Unmarked, Marked }

    /// <param name="cutOut">The whole list goes through the cut-out program; otherwise only textured items do.</param>
    private int DrawList(List<DrawItem> items, bool cutOut, Pass pass = Pass.All)
    {
        int triangles = 0;
        bool culling = true;
        bool? unlit = null;
        LitShader? program = null;
        foreach (ref var item in CollectionsMarshal.AsSpan(items))
        {
            if (pass != Pass.All && item.SoftReceiver != (pass == Pass.Marked)) continue;
            var wanted = cutOut || item.Texture is not null ? (item.Shadowed ? _cutOut : _cutOutPlain) : (item.Shadowed ? _lit : _litPlain);
            if (wanted != program)
            {
                program = wanted;
                unlit = null;
                if (program.IsValid) _material.Shader = program.Shader;
            }
            if (item.DoubleSided == culling)
            {
                culling = !item.DoubleSided;
                if (culling) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
            }
            if (unlit != item.Unlit)
            {
                unlit = item.Unlit;
                program.SetUnlit(item.Unlit);
            }
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToColor(item.Color);
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = item.Texture is { } image ? _gpu.Texture(image).Texture : _white;
            triangles += DrawChunks(item.Mesh, _material, RaylibConvert.ToRaylib(item.World));
        }
        if (!culling) Rlgl.EnableBackfaceCulling();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        return triangles;
    }

    /// <summary>
    /// Finds the screen box round the small casters' shadows (the vehicle's) and marks the opaque surfaces
    /// they fall on; false when there is none.
    /// </summary>
    private bool PlaceSoftShadows(in Matrix4x4 viewProjection, Vector3 sun, int width, int height)
    {
        // The small casters' boxes, with where their tops fall along the sun on the ground they stand on
        // (the lowest of them, a wheel, is on it; a little below, for a slope).
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        foreach (ref var c in CollectionsMarshal.AsSpan(_casters))
        {
            if (c.Radius > SoftCasterRadius) continue;
            low = Vector3.Min(low, c.Center - c.Extent);
            high = Vector3.Max(high, c.Center + c.Extent);
        }
        if (low.X > high.X) return false;
        float ground = low.Y - SoftDrop;
        float drop = (high.Y - ground) / Math.Max(0.2f, -sun.Y);
        var shadowLow = new Vector3(low.X, ground, low.Z) + new Vector3(sun.X, 0, sun.Z) * drop;
        var shadowHigh = new Vector3(high.X, ground, high.Z) + new Vector3(sun.X, 0, sun.Z) * drop;
        low = Vector3.Min(low, Vector3.Min(shadowLow, shadowHigh));
        high = Vector3.Max(high, Vector3.Max(shadowLow, shadowHigh));
        if (!ScreenBox(low, high, viewProjection, width, height, out _softLeft, out _softTop, out _softRight, out _softBottom)) return false;

        bool any = false;
        foreach (ref var item in CollectionsMarshal.AsSpan(_opaque))
        {
            if (!item.Shadowed || item.Texture is not null || item.Unlit || item.DoubleSided) continue;
            // The casters themselves keep their own look.
            if (item.Radius <= SoftCasterRadius) continue;
            var nearest = Vector3.Clamp(item.Center, low, high);
            if (Vector3.DistanceSquared(nearest, item.Center) > item.Radius * item.Radius) continue;
            item.SoftReceiver = true;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// The marked surfaces inside the box, through the soft program. Drawn after everything else opaque
    /// that is not marked (so depth keeps the soft lookups off what the vehicle hides) and before the rest
    /// of the marked surfaces, which then draw with a strict depth test and leave the box's pixels alone:
    /// each pixel is shaded once, and only the box pays for the extra lookups.
    /// </summary>
    private int DrawSoftShadows(int height)
    {
        int triangles = 0;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(_softLeft, height - _softBottom, _softRight - _softLeft, _softBottom - _softTop);
        _material.Shader = _soft.Shader;
        _soft.SetUnlit(false);
        foreach (ref var item in CollectionsMarshal.AsSpan(_opaque))
        {
            if (!item.SoftReceiver) continue;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToColor(item.Color);
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
            triangles += DrawChunks(item.Mesh, _material, RaylibConvert.ToRaylib(item.World));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        return triangles;
    }

    /// <summary>The pixel box a world box covers, false when it is off screen or reaches behind the camera.</summary>
    private static bool ScreenBox(Vector3 low, Vector3 high, in Matrix4x4 viewProjection, int width, int height,
        out int left, out int top, out int right, out int bottom)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        left = top = right = bottom = 0;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? low.X : high.X, (i & 2) == 0 ? low.Y : high.Y, (i & 4) == 0 ? low.Z : high.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            if (clip.W < 0.05f) return false;
            float x = (clip.X / clip.W * 0.5f + 0.5f) * width;
            float y = (0.5f - clip.Y / clip.W * 0.5f) * height;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        left = Math.Clamp((int)MathF.Floor(minX) - 2, 0, width);
        right = Math.Clamp((int)MathF.Ceiling(maxX) + 2, 0, width);
        top = Math.Clamp((int)MathF.Floor(minY) - 2, 0, height);
        bottom = Math.Clamp((int)MathF.Ceiling(maxY) + 2, 0, height);
        return right > left && bottom > top;
    }

    /// <summary>Draws every chunk of a mesh with one material and transform; the triangles drawn.</summary>
    private static int DrawChunks(GpuMesh mesh, Material material, System.Numerics.Matrix4x4 transform)
    {
        int triangles = 0;
        for (int c = 0; c < mesh.ChunkCount; c++)
        {
            var chunk = mesh.Chunk(c);
            Raylib.DrawMesh(chunk, material, transform);
            triangles += chunk.TriangleCount;
            DrawFlush.Drew();
        }
        return triangles;
    }

    private void DrawShadowMap()
    {
        var shadow = _shadow!;
        shadow.Begin();
        var material = shadow.DepthMaterial;
        foreach (ref var item in CollectionsMarshal.AsSpan(_casters))
        {
            DrawChunks(item.Mesh, material, RaylibConvert.ToRaylib(item.World));
        }
        ShadowMap.End();
        if (ViewTarget is { } target) Raylib.BeginTextureMode(target);
    }

    private void FindCamera(IReadOnlyList<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsLive) continue;
            var atts = o.Attachments;
            for (int a = 0; a < atts.Count; a++)
            {
                if (atts[a] is CameraView cam && cam.IsLive && (_camera is null || cam.Priority > _camera.Priority)) _camera = cam;
            }
            if (o.ChildCount > 0) FindCamera(o.Children);
        }
    }

    private void CollectAll(SceneDirector scenes)
    {
        _opaque.Clear();
        _blended.Clear();
        _casters.Clear();
        _emitters.Clear();
        _unseen.Clear();
        Collect(scenes.Active.Roots);
        Collect(scenes.Kept.Roots);
    }

    private void Collect(IReadOnlyList<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsLive) continue;
            var atts = o.Attachments;
            for (int a = 0; a < atts.Count; a++)
            {
                switch (atts[a])
                {
                    case MeshView mv when mv.Enabled && mv.Mesh is { VertexCount: > 0, TriangleCount: > 0 }:
                        AddMesh(o, mv);
                        break;
                    case SpriteView sv when sv.Enabled && sv.Color.A > 0:
                        AddSprite(o, sv);
                        break;
                    case ParticleEmitter pe when pe.Enabled && pe.Count > 0:
                        _emitters.Add(pe);
                        break;
                }
            }
            if (o.ChildCount > 0) Collect(o.Children);
        }
    }

    private void AddMesh(SceneObject o, MeshView view)
    {
        var mesh = view.Mesh!;
        var world = o.DrawMatrix;
        var center = Vector3.Transform(mesh.BoundsCenter, world);
        float radius = mesh.BoundsSize.Length() * 0.5f * MaxScale(world);

        // Beyond its layer's cull distance an object neither shows nor casts.
        if (!WithinLayerDistance(o.Layer, center, out float depth))
        {
            Unseen(mesh, view.Levels);
            return;
        }
        bool casts = _shadowsThisFrame && view.CastsShadow && !view.Unlit && view.Color.A == 255 && _shadow!.Reaches(center, radius);
        bool seen = _frustum.Intersects(center, radius);
        if (!casts && !seen)
        {
            Unseen(mesh, view.Levels);
            return;
        }
        var drawn = view.Levels is { Count: > 0 } levels && (Off & DrawFeature.Levels) == 0 ? Level(mesh, levels, world) : mesh;
        // Not on the GPU yet and over this frame's upload budget: drawn from a later frame, or for a
        // level, the full mesh stands in while it waits.
        var gpu = _gpu.TryMesh(drawn);
        if (gpu is null && drawn != mesh && mesh.DeviceHandle is not null) gpu = _gpu.TryMesh(mesh);
        if (gpu is null) return;
        if (view.Levels is not null) Unseen(mesh, view.Levels, gpu.Data);
        if (casts) _casters.Add(new DrawItem { Mesh = gpu, World = world, Center = center, Radius = radius, Extent = WorldExtent(mesh, world) });
        if (!seen) return;
        var item = new DrawItem
        {
            Mesh = gpu,
            World = world,
            Color = view.Color,
            Texture = view.Texture,
            Unlit = view.Unlit,
            IsGround = view.IsGround,
            Shadowed = Receives(center, radius),
            Center = center,
            Radius = radius,
            Depth = depth,
        };
        if (view.Color.A < 255) _blended.Add(item); else _opaque.Add(item);
    }

    /// <summary>Half the size of the world box round a mesh's transformed bounds.</summary>
    private static Vector3 WorldExtent(MeshData mesh, in Matrix4x4 world)
    {
        var half = mesh.BoundsSize * 0.5f;
        return new Vector3(
            MathF.Abs(world.M11) * half.X + MathF.Abs(world.M21) * half.Y + MathF.Abs(world.M31) * half.Z,
            MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z,
            MathF.Abs(world.M13) * half.X + MathF.Abs(world.M23) * half.Y + MathF.Abs(world.M33) * half.Z);
    }

    /// <summary>The coarsest level whose distance the mesh's bounds are beyond (the full mesh when none).</summary>
    private MeshData Level(MeshData mesh, IReadOnlyList<MeshLevel> levels, in Matrix4x4 world)
    {
        var center = Vector3.Transform(mesh.BoundsCenter, world);
        var half = mesh.BoundsSize * 0.5f;
        // The world box around the transformed bounds.
        var extent = new Vector3(
            MathF.Abs(world.M11) * half.X + MathF.Abs(world.M21) * half.Y + MathF.Abs(world.M31) * half.Z,
            MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z,
            MathF.Abs(world.M13) * half.X + MathF.Abs(world.M23) * half.Y + MathF.Abs(world.M33) * half.Z);
        var outside = Vector3.Max(Vector3.Abs(_cameraPosition - center) - extent, Vector3.Zero);
        float distance = outside.Length();
        var chosen = mesh;
        for (int i = 0; i < levels.Count; i++)
        {
            if (distance < levels[i].From) break;
            chosen = levels[i].Mesh;
        }
        return chosen;
    }

    private void AddSprite(SceneObject o, SpriteView sprite)
    {
        var world = Matrix4x4.CreateScale(sprite.Width, sprite.Height, 1f) * o.DrawMatrix;
        var center = world.Translation;
        float radius = 0.5f * MathF.Sqrt(sprite.Width * sprite.Width + sprite.Height * sprite.Height) * MaxScale(o.WorldMatrix);
        if (!WithinLayerDistance(o.Layer, center, out float depth) || !_frustum.Intersects(center, radius)) return;
        _blended.Add(new DrawItem
        {
            Mesh = _gpu.Mesh(_quad),
            World = world,
            Color = sprite.Color,
            Texture = sprite.Image,
            Unlit = true,
            DoubleSided = true,
            Shadowed = Receives(center, radius),
            Depth = depth,
        });
    }

    private bool Receives(Vector3 center, float radius) =>
        _shadowsThisFrame && ((Off & DrawFeature.ShadowWhereReached) != 0 || _shadow!.Covers(center, radius));

    private bool WithinLayerDistance(int layer, Vector3 center, out float depth)
    {
        var toObject = center - _cameraPosition;
        depth = Vector3.Dot(toObject, _cameraForward);
        float cull = _camera!.DrawDistanceByLayer[layer];
        if (cull <= 0) return true;
        float distance = _camera.CullByRange ? toObject.Length() : depth;
        return distance <= cull;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(Math.Max(x, Math.Max(y, z)));
    }

    public void Dispose()
    {
        _shadow?.Dispose();
        _particles.Dispose();
        _lit.Dispose();
        _cutOut.Dispose();
        _litPlain.Dispose();
        _cutOutPlain.Dispose();
        _soft.Dispose();
    }
}
