/*
 * Expands the live particles of each active emitter into textured quads, flushing raylib's batch
 * after each emitter. Draw makes the dot texture when first needed and keeps it for later frames
 * until Dispose. SceneRenderer calls Draw between its BeginState and EndState, once the
 * transparent surfaces are out; depth testing is left on for EndState to switch off.
 */
using System.Numerics;
using Raylib_cs;

namespace Mina.Desktop.Rendering;

/// <summary>Draws every particle emitter's particles as soft round quads facing the camera, through
/// raylib's batch, after the scene: depth-tested against it but writing no depth, faded into the fog.</summary>
internal sealed class ParticleDrawer : IDisposable
{
    private Texture2D _dot;

    public void Draw(World world, Camera camera, in Matrix4x4 viewProj, Vector4 fog)
    {
        var reg = world.FindSystem<ParticleRegistry>();
        if (reg == null || reg.Emitters.Count == 0) return;
        if (_dot.Id == 0) _dot = SoftDot();
        var eye = camera.Node.Position;
        var right = camera.Node.Right;
        var up = camera.Node.Up;

        // Batched vertices take the state in force when they are flushed, so anything pending must
        // go out before the matrices and depth state change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // The view is already folded into viewProj, so corners are given in world space; the
        // transpose turns the row-vector matrix into raylib's column-vector form.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();

        var emitters = reg.Emitters;
        for (int e = 0; e < emitters.Count; e++)
        {
            var em = emitters[e];
            if (!em.IsActiveAndEnabled || em.AliveCount == 0) continue;
            Rlgl.SetBlendMode(em.additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < em.AliveCount; i++)
            {
                em.Get(i, out var p, out float size, out var c);
                // Fog thins the alpha and leaves the colour alone: density 0.05 at distance 20
                // keeps exp(-1), about 37%. W is 0 when fog is off.
                if (fog.W > 0) c.W *= MathF.Exp(-fog.W * Vector3.Distance(p, eye));
                if (c.W <= 0.004f) continue;
                var r = right * (size * 0.5f);
                var u = up * (size * 0.5f);
                Rlgl.Color4f(c.X, c.Y, c.Z, c.W);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - r.X + u.X, p.Y - r.Y + u.Y, p.Z - r.Z + u.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - r.X - u.X, p.Y - r.Y - u.Y, p.Z - r.Z - u.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + r.X - u.X, p.Y + r.Y - u.Y, p.Z + r.Z - u.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + r.X + u.X, p.Y + r.Y + u.Y, p.Z + r.Z + u.Z);
            }
            Rlgl.End();
            // Flushed here so the quads are drawn with this emitter's blend mode and before the
            // matrices are popped.
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>A round spot, bright in the middle and gone at the edge.</summary>
    private static unsafe Texture2D SoftDot()
    {
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Texel centres map to -1..1 (x = 0 gives about -0.97), which keeps the spot
                // symmetric.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy));
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Squaring softens the falloff: halfway out, 0.5 becomes 0.25, stored as 63.
                px[i + 3] = (byte)(a * a * 255);
            }
        fixed (byte* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    public void Dispose()
    {
        if (_dot.Id != 0) Raylib.UnloadTexture(_dot);
        // Clearing the handle makes a second Dispose harmless.
        _dot = default;
    }
}
