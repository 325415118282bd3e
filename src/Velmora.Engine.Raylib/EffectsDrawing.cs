using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Particles as quads facing the camera and trails and lines as ribbons facing it, through rlgl inside a camera
/// pass (its view and projection set). Depth is tested but not written, so effects never hide each other
/// or what lies behind them in the wrong order; additive systems add light.
/// </summary>
internal static class EffectsDrawing
{
    public static void Draw(CameraPass pass, GpuResources gpu, Engine.Texture dot)
    {
        // The view's first two columns are the camera's right and up in the world.
        var v = pass.View;
        var right = new Vector3(v.M11, v.M21, v.M31);
        var up = new Vector3(v.M12, v.M22, v.M32);
        Rlgl.DisableDepthMask();
        foreach (var ps in pass.Particles) DrawParticles(ps, gpu, dot, right, up);
        foreach (var t in pass.Trails) DrawTrail(t, pass.Position);
        foreach (var l in pass.Lines) DrawLine(l, pass.Position);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void DrawParticles(ParticleSystem ps, GpuResources gpu, Engine.Texture dot, Vector3 right, Vector3 up)
    {
        var additive = ps.Settings.Additive;
        if (additive) Rl.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        Rlgl.SetTexture(gpu.TextureId(ps.Texture ?? dot));
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        var space = ps.ParticleSpace;
        var local = space != Matrix4x4.Identity;
        foreach (ref readonly var p in ps.Particles)
        {
            var c = local ? Vector3.Transform(p.Position, space) : p.Position;
            var h = p.Size * 0.5f;
            var r = right * h;
            var u = up * h;
            Rlgl.Color4ub(p.Color.R8, p.Color.G8, p.Color.B8, p.Color.A8);
            Corner(c - r + u, 0, 0);
            Corner(c - r - u, 0, 1);
            Corner(c + r - u, 1, 1);
            Corner(c + r + u, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (additive) Rl.EndBlendMode();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void DrawTrail(Trail t, Vector3 eye)
    {
        var n = t.Count;
        if (n < 2) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        var now = t.Now;
        var life = MathF.Max(1e-4f, t.Time);
        // Each point's edge runs across the ribbon along the way through it, so neighbouring quads share it and no seam shows.
        for (var i = 0; i < n - 1; i++)
        {
            var a = t[i];
            var b = t[i + 1];
            // 0 at the head (newest), 1 at the tail (oldest).
            var ta = Math.Clamp((now - a.Born) / life, 0, 1);
            var tb = Math.Clamp((now - b.Born) / life, 0, 1);
            var sa = Side(a.Position, Along(t, i), eye) * (t.WidthAt(ta) * 0.5f);
            var sb = Side(b.Position, Along(t, i + 1), eye) * (t.WidthAt(tb) * 0.5f);
            var ca = t.Colors.At(ta);
            var cb = t.Colors.At(tb);
            Vertex(a.Position - sa, ca, 0, 0);
            Vertex(a.Position + sa, ca, 0, 1);
            Vertex(b.Position + sb, cb, 1, 1);
            Vertex(b.Position - sb, cb, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawLine(LineStrip line, Vector3 eye)
    {
        var n = line.Points.Count;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        var half = line.Width * 0.5f;
        for (var i = 0; i < n - 1; i++)
        {
            var a = line.WorldPoint(i);
            var b = line.WorldPoint(i + 1);
            var sa = Side(a, line.WorldPoint(Math.Min(i + 1, n - 1)) - line.WorldPoint(Math.Max(i - 1, 0)), eye) * half;
            var sb = Side(b, line.WorldPoint(Math.Min(i + 2, n - 1)) - line.WorldPoint(i), eye) * half;
            var ca = line.Colors.At(i / (float)(n - 1));
            var cb = line.Colors.At((i + 1) / (float)(n - 1));
            Vertex(a - sa, ca, 0, 0);
            Vertex(a + sa, ca, 0, 1);
            Vertex(b + sb, cb, 1, 1);
            Vertex(b - sb, cb, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector3 Along(Trail t, int i) => t[Math.Min(i + 1, t.Count - 1)].Position - t[Math.Max(i - 1, 0)].Position;

    private static Vector3 Side(Vector3 at, Vector3 along, Vector3 eye)
    {
        var s = Vector3.Cross(along, eye - at);
        return s.LengthSquared() > 1e-10f ? Vector3.Normalize(s) : Vector3.UnitY;
    }

    private static void Vertex(Vector3 p, Color c, float u, float v)
    {
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
