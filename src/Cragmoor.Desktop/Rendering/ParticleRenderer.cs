using System.Numerics;
using Cragmoor.Platform.Rendering;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// Draws the live particles of every emitter as camera-facing soft quads (or streaks along their motion)
/// through one immediate-mode batch: no depth writes, so they never cut holes in each other.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    // The batch holds this many quads before raylib flushes it; beyond it the rest are skipped this frame.
    private const int MaxDrawn = 4096;

    private readonly Texture2D _soft;

    public ParticleRenderer()
    {
        var image = Raylib.GenImageGradientRadial(32, 32, 0.15f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
    }

    public int DrawnCount { get; private set; }

    /// <summary>Draws with the world's matrices already set; leaves depth writes and blending as it found them.</summary>
    public void Draw(List<ParticleEmitter> emitters, Vector3 cameraPosition, Quaternion cameraRotation)
    {
        DrawnCount = 0;
        if (emitters.Count == 0) return;
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        int drawn = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            bool begun = false;
            foreach (var emitter in emitters)
            {
                if (emitter.Additive != additive) continue;
                if (!begun)
                {
                    Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                    Rlgl.SetTexture(_soft.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    begun = true;
                }
                drawn = Emit(emitter, cameraPosition, right, up, drawn);
                if (drawn >= MaxDrawn) break;
            }
            if (!begun) continue;
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawnCount = drawn;
    }

    private static int Emit(ParticleEmitter emitter, Vector3 cameraPosition, Vector3 right, Vector3 up, int drawn)
    {
        float stretch = emitter.Stretch;
        foreach (ref readonly var p in emitter.Live)
        {
            if (drawn >= MaxDrawn) return drawn;
            float half = emitter.SizeOf(p) * 0.5f;
            float fade = 1f - p.LifeFraction;
            var c = p.Color;
            Rlgl.Color4ub(c.R, c.G, c.B, (byte)(c.A * fade));
            Vector3 a, b, side;
            if (stretch > 0f && p.Velocity.LengthSquared() > 0.01f)
            {
                // A streak from where it is back along its path, as wide as its size, turned to face the camera.
                var tail = p.Position - p.Velocity * stretch;
                side = Vector3.Cross(p.Position - tail, cameraPosition - p.Position);
                float length = side.Length();
                if (length < 1e-5f) continue;
                side *= half / length;
                a = tail;
                b = p.Position;
                Corner(a - side, 0f, 0f);
                Corner(a + side, 1f, 0f);
                Corner(b + side, 1f, 1f);
                Corner(b - side, 0f, 1f);
            }
            else
            {
                var r = right * half;
                var u = up * half;
                Corner(p.Position - r - u, 0f, 0f);
                Corner(p.Position + r - u, 1f, 0f);
                Corner(p.Position + r + u, 1f, 1f);
                Corner(p.Position - r + u, 0f, 1f);
            }
            drawn++;
        }
        return drawn;
    }

    private static void Corner(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(_soft);
}
