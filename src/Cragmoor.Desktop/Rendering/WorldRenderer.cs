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

    public WorldRenderer(GpuResources gpu, Action<string> log, bool shadows)
    {
        _gpu = gpu;
        _lit = new LitShader(cutOut: false);
        _cutOut = new LitShader(cutOut: true);
        _litPlain = new LitShader(cutOut: false, shadowed: false);
        _cutOutPlain = new LitShader(cutOut: true, shadowed: false);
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

        _shadowsThisFrame = _shadow is not null && _shadow.Place(env.SunDirection, _cameraPosition, _cameraForward);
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
        foreach (var lit in (ReadOnlySpan<LitShader>)[_lit, _cutOut, _litPlain, _cutOutPlain])
        {
            lit.SetFrame(sun, RaylibConvert.ToVector3(env.SunColor), RaylibConvert.ToVector3(env.Ambient), RaylibConvert.ToVector3(env.FogColor),
                env.FogStart, fogEnd, _cameraPosition);
            lit.SetShadow(_shadowsThisFrame, lightViewProjection, ShadowMap.Texel);
        }
        _material.Maps[LitShader.ShadowMapSlot].Texture = _shadowsThisFrame ? _shadow!.DepthTexture : default;

        int triangles = 0;
        bool unblended = (Off & DrawFeature.OpaqueUnblended) == 0;
        if (unblended) Rlgl.DisableColorBlend();
        triangles += DrawList(_opaque, cutOut: false);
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

    /// <param name="cutOut">The whole list goes through the cut-out program; otherwise only textured items do.</param>
    private int DrawList(List<DrawItem> items, bool cutOut)
    {
        int triangles = 0;
        bool culling = true;
        bool? unlit = null;
        LitShader? program = null;
        foreach (ref var item in CollectionsMarshal.AsSpan(items))
        {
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
            var transform = RaylibConvert.ToRaylib(item.World);
            for (int c = 0; c < item.Mesh.ChunkCount; c++)
            {
                var chunk = item.Mesh.Chunk(c);
                Raylib.DrawMesh(chunk, _material, transform);
                triangles += chunk.TriangleCount;
                DrawFlush.Drew();
            }
        }
        if (!culling) Rlgl.EnableBackfaceCulling();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        return triangles;
    }

    private void DrawShadowMap()
    {
        var shadow = _shadow!;
        shadow.Begin();
        var material = shadow.DepthMaterial;
        foreach (ref var item in CollectionsMarshal.AsSpan(_casters))
        {
            var transform = RaylibConvert.ToRaylib(item.World);
            for (int c = 0; c < item.Mesh.ChunkCount; c++)
            {
                Raylib.DrawMesh(item.Mesh.Chunk(c), material, transform);
                DrawFlush.Drew();
            }
        }
        ShadowMap.End();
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
        if (casts) _casters.Add(new DrawItem { Mesh = gpu, World = world });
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
            Depth = depth,
        };
        if (view.Color.A < 255) _blended.Add(item); else _opaque.Add(item);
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
    }
}
