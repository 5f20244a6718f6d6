using System.Numerics;
using Lbar.Desktop.Device;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Lbar.Engine.Rendering.Camera;
using EngineColor = Lbar.Engine.Rendering.Color;
using Material = Lbar.Engine.Rendering.Material;
using Mesh = Lbar.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// Draws the scene from the main camera: opaque meshes lit, then lines, sprites and world texts blended
/// by alpha in sorting order (far before near within an order). Geometry goes through raylib's batch
/// in world space with the camera's view as the model-view matrix.
/// </summary>
internal sealed unsafe class SceneRenderer(GpuTextures textures, FontSet fonts, LitShader shader)
{
    private const int RlTriangles = 0x0004;
    private const int RlQuads = 0x0007;
    private const int RlLines = 0x0001;

    private readonly List<MeshRenderer> meshes = [];
    private readonly List<(Component Item, int Order, float Distance)> blended = [];
    private readonly List<LineRenderer> lines = [];
    private Matrix4x4 savedProjection;
    private Matrix4x4 savedModelView;
    private Vector3 eye;

    public int DrawnMeshes { get; private set; }
    public int DrawnSprites { get; private set; }
    public int DrawnLines { get; private set; }

    /// <summary>raylib wants column-vector matrices; ours are System.Numerics row-vector ones.</summary>
    internal static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// An OpenGL projection (depth from −1 to 1) for the camera; the camera's own matrix targets a 0-to-1
    /// depth range, which would let geometry just in front of the near plane through GL's clipping.
    /// </summary>
    internal static Matrix4x4 GlProjection(EngineCamera camera)
    {
        float f = 1f / MathF.Tan(camera.FieldOfView * Engine.Maths.Rotation.Deg2Rad / 2f);
        float n = camera.NearClip, far = camera.FarClip;
        return new Matrix4x4(
            f / camera.Aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + n) / (n - far), -1,
            0, 0, 2 * far * n / (n - far), 0);
    }

    /// <summary>Sets up the camera's matrices for 3D drawing; <see cref="End"/> restores the 2D ones.</summary>
    public void Begin(EngineCamera camera)
    {
        Rlgl.DrawRenderBatchActive();
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(ToRaylib(GlProjection(camera)));
        Rlgl.SetMatrixModelView(ToRaylib(camera.ViewMatrix));
        Rlgl.DisableBackfaceCulling();
        eye = camera.Object.Position;
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Draw(Scene scene, EngineCamera camera)
    {
        meshes.Clear();
        blended.Clear();
        lines.Clear();
        DrawnMeshes = DrawnSprites = DrawnLines = 0;
        foreach (var root in scene.Roots) Collect(root);

        Begin(camera);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        if (shader.IsReady) Raylib.BeginShaderMode(shader.Shader);
        foreach (var m in meshes)
        {
            if (!m.Material.Transparent) DrawMesh(m);
        }
        if (shader.IsReady) Raylib.EndShaderMode();

        // Blended things test against the opaque depth but do not hide each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var l in lines) DrawLine(l);
        blended.Sort(static (a, b) =>
        {
            int c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : b.Distance.CompareTo(a.Distance);
        });
        foreach (var (item, _, _) in blended)
        {
            switch (item)
            {
                case SpriteRenderer s:
                    DrawSprite(s);
                    break;
                case WorldText t:
                    DrawWorldText(t);
                    break;
                case MeshRenderer m:
                    if (shader.IsReady) Raylib.BeginShaderMode(shader.Shader);
                    DrawMesh(m);
                    if (shader.IsReady) Raylib.EndShaderMode();
                    break;
            }
        }
        End();
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer { Enabled: true, Mesh: not null } m:
                    if (m.Material.Transparent) blended.Add((m, 0, Vector3.DistanceSquared(o.Position, eye)));
                    else meshes.Add(m);
                    break;
                case SpriteRenderer { Enabled: true, Sprite: not null } s:
                    blended.Add((s, s.SortingOrder, Vector3.DistanceSquared(o.Position, eye)));
                    break;
                case WorldText { IsDrawn: true } t:
                    blended.Add((t, t.SortingOrder, Vector3.DistanceSquared(o.Position, eye)));
                    break;
                case LineRenderer { Enabled: true } l when l.PositionCount >= 2:
                    lines.Add(l);
                    break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }


    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void DrawMesh(MeshRenderer renderer) => DrawMesh(renderer.Mesh!, renderer.Material, renderer.Object.LocalToWorld);

    /// <summary>A mesh in a material placed by a model matrix; the caller has the lit shader on when it wants it.</summary>
    internal void DrawMesh(Mesh mesh, Material material, Matrix4x4 toWorld)
    {
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        if (verts.Length == 0 || tris.Length < 3) return;
        shader.SetLit(material.Lit);
        bool hasNormals = mesh.Normals.Length == verts.Length;
        bool hasUvs = mesh.Uvs.Length == verts.Length;
        bool hasColors = mesh.Colors.Length == verts.Length;
        var offset = material.GetTextureOffset(Material.MainTexture);
        var scale = material.GetTextureScale(Material.MainTexture);
        uint texture = material.Texture is { } t ? textures.Get(t).Id : Rlgl.GetTextureIdDefault();
        BeginTextured(RlTriangles, texture);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int v = tris[i + k];
                if ((uint)v >= (uint)verts.Length) continue;
                var c = hasColors ? Multiply(mesh.Colors[v], material.Color) : material.Color;
                var rl = RaylibColors.From(c);
                Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
                if (hasUvs)
                {
                    var uv = mesh.Uvs[v] * scale + offset;
                    Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
                }
                else
                {
                    Rlgl.TexCoord2f(0, 0);
                }
                if (hasNormals)
                {
                    var n = Vector3.TransformNormal(mesh.Normals[v], toWorld);
                    float len = n.Length();
                    if (len > 1e-8f) n /= len;
                    Rlgl.Normal3f(n.X, n.Y, n.Z);
                }
                else
                {
                    Rlgl.Normal3f(0, 0, 0);
                }
                var p = Vector3.Transform(verts[v], toWorld);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawnMeshes++;
    }

    /// <summary>
    /// Starts primitives of one kind with a texture. raylib's batch keeps one kind and one texture per draw
    /// call, and each call fixes only its own half: a new texture opens a call of the default kind (quads),
    /// and a new kind resets the call's texture to the default white. Setting the texture, then the kind, then
    /// the texture again leaves the call with both, whatever the call before it drew.
    /// </summary>
    private static void BeginTextured(int mode, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
    }

    private void DrawSprite(SpriteRenderer renderer)
    {
        var sprite = renderer.Sprite!;
        var size = sprite.WorldSize;
        float x0 = -sprite.Pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -sprite.Pivot.Y * size.Y, y1 = y0 + size.Y;
        var m = renderer.Object.LocalToWorld;
        var tex = sprite.Texture;
        float u0 = sprite.Rect.X / tex.Width, u1 = (sprite.Rect.X + sprite.Rect.Width) / tex.Width;
        float vTop = sprite.Rect.Y / tex.Height, vBottom = (sprite.Rect.Y + sprite.Rect.Height) / tex.Height;
        if (renderer.FlipX) (u0, u1) = (u1, u0);
        var gpu = textures.Get(tex);
        Quad(gpu.Id, m, new Vector2(x0, y0), new Vector2(x1, y1), u0, u1, vTop, vBottom, RaylibColors.From(renderer.Color));
        DrawnSprites++;
    }

    /// <summary>A textured quad in an object's x–y plane from its local bottom-left to top-right corner.</summary>
    private static void Quad(uint texture, Matrix4x4 m, Vector2 min, Vector2 max, float u0, float u1, float vTop, float vBottom, RlColor color)
    {
        var bl = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
        var br = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
        var tr = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
        var tl = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
        BeginTextured(RlQuads, texture);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 0);
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawLine(LineRenderer line)
    {
        int n = line.PositionCount;
        float total = 0;
        for (int i = 1; i < n; i++) total += Vector3.Distance(line.WorldPoint(i - 1), line.WorldPoint(i));
        if (total <= 0) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        float along = 0;
        for (int i = 1; i < n; i++)
        {
            var a = line.WorldPoint(i - 1);
            var b = line.WorldPoint(i);
            float len = Vector3.Distance(a, b);
            if (len <= 0) continue;
            float t0 = along / total, t1 = (along + len) / total;
            along += len;
            var dir = (b - a) / len;
            var side = Vector3.Cross(dir, eye - (a + b) * 0.5f);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(dir, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side);
            float w0 = (line.StartWidth + (line.EndWidth - line.StartWidth) * t0) / 2f;
            float w1 = (line.StartWidth + (line.EndWidth - line.StartWidth) * t1) / 2f;
            var c0 = RaylibColors.From(line.ColorGradient.Evaluate(t0));
            var c1 = RaylibColors.From(line.ColorGradient.Evaluate(t1));
            Vertex(a + side * w0, c0);
            Vertex(a - side * w0, c0);
            Vertex(b - side * w1, c1);
            Vertex(b + side * w1, c1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawnLines++;
    }

    private static void Vertex(Vector3 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawWorldText(WorldText text)
    {
        var font = fonts.Regular;
        // Before any quad of this text: a new character may rebuild an atlas.
        font.Require(text.Text);
        var lines = text.LayOut(font);
        var m = text.Object.LocalToWorld;
        float opacity = Math.Clamp(text.Opacity, 0f, 1f);
        var color = RaylibColors.From(text.Color with { A = text.Color.A * opacity });
        Span<Vector2> edge = stackalloc Vector2[FontChain.MaxOutlineOffsets];
        int edges = 0;
        var edgeColor = default(RlColor);
        if (text.Outline is { } outline)
        {
            edges = FontChain.OutlineOffsets(outline.Width * text.LineHeight, edge);
            edgeColor = RaylibColors.From(outline.Color with { A = outline.Color.A * text.Color.A * opacity });
        }
        for (int e = 0; e < edges; e++) DrawWorldLines(font, text, lines, m, edge[e], edgeColor);
        DrawWorldLines(font, text, lines, m, Vector2.Zero, color);
    }

    /// <summary>The text's lines in the object's x–y plane, centred on its origin, shifted by an offset in scene units.</summary>
    private static void DrawWorldLines(FontChain font, WorldText text, IReadOnlyList<TextLine> lines, Matrix4x4 m, Vector2 offset, RlColor color)
    {
        float size = text.LineHeight;
        float top = lines.Count * size / 2f + offset.Y;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float pen = offset.X + text.Alignment switch
            {
                TextAlignment.Left => 0,
                TextAlignment.Right => -line.Width,
                _ => -line.Width / 2f,
            };
            foreach (var r in text.Text.AsSpan(line.Start, line.Length).EnumerateRunes()) pen = DrawWorldGlyph(font, r.Value, pen, top, size, m, color);
            if (line.Ellipsis) DrawWorldGlyph(font, TextWrap.Ellipsis, pen, top, size, m, color);
            top -= size;
        }
    }

    /// <summary>One character with its pen on a line whose top is at a height of the object's plane; the pen after it.</summary>
    private static float DrawWorldGlyph(FontChain font, int codepoint, float pen, float top, float size, Matrix4x4 m, RlColor color)
    {
        // Placed as on a screen, y down from the line's top; the object's plane has y up.
        if (font.Place(codepoint, new Vector2(pen, 0), size, out var atlas, out var source, out var box))
        {
            float u0 = source.X / atlas.Width, u1 = (source.X + source.Width) / atlas.Width;
            float v0 = source.Y / atlas.Height, v1 = (source.Y + source.Height) / atlas.Height;
            Quad(atlas.Id, m, new Vector2(box.X, top - box.Y - box.Height), new Vector2(box.X + box.Width, top - box.Y), u0, u1, v0, v1, color);
        }
        return pen + font.Advance(codepoint, size);
    }

    /// <summary>
    /// The simulated camera's picture from the camera's pose: the sky, then the venue made from its map
    /// data (or a plain ground with a grid when there is none), and blob shadows under the scene's anchored
    /// objects. Nothing of it hides the scene: the depth it used is cleared afterwards.
    /// </summary>
    public void DrawSimulatedWorld(EngineCamera camera, Scene? scene)
    {
        Begin(camera);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        var p = camera.Object.Position;
        bool venue = Venue?.Refresh() == true;
        if (shader.IsReady) Raylib.BeginShaderMode(shader.Shader);
        float skyRadius = camera.FarClip * 0.9f;
        DrawMesh(sky, SkyMaterial, Matrix4x4.CreateScale(skyRadius) * Matrix4x4.CreateTranslation(p));
        if (venue)
        {
            shader.SetFog(HazeDistance * Venue!.UnitsPerMetre);
            DrawMesh(Venue.Ground, GroundMaterial, Matrix4x4.Identity);
            DrawMesh(Venue.Paths, GroundMaterial, Matrix4x4.Identity);
            DrawShadows(scene, p);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            DrawMesh(Venue.Buildings, GroundMaterial, Matrix4x4.Identity);
            DrawMesh(Venue.Trees, GroundMaterial, Matrix4x4.Identity);
            DrawMesh(Venue.Benches, GroundMaterial, Matrix4x4.Identity);
            Rlgl.DrawRenderBatchActive();
            shader.SetFog(0);
            if (shader.IsReady) Raylib.EndShaderMode();
            GlDepth.Clear();
        }
        else
        {
            if (shader.IsReady) Raylib.EndShaderMode();
            DrawPlainGround(p);
            DrawShadows(scene, p);
        }
        End();
    }

    /// <summary>Haze distance of the simulated venue, metres: the far edge of the park is half gone in it.</summary>
    private const float HazeDistance = 650f;

    private static readonly Material SkyMaterial = new() { Name = "Simulated sky", Lit = false };
    private static readonly Material GroundMaterial = new() { Name = "Simulated venue" };
    private readonly Mesh sky = SimulatedSky.Dome();
    private readonly List<BlobShadow> shadows = [];

    /// <summary>The venue drawn behind the scene when the simulated camera is the picture; the plain ground when null or without map data.</summary>
    public SimulatedVenue? Venue { get; set; }

    private void DrawPlainGround(Vector3 p)
    {
        const float Far = 3000f;
        var ground = new RlColor(118, 128, 104, 255);
        var groundFar = new RlColor(150, 160, 150, 255);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        // A fan of rings from near to far so the ground fades into haze at the horizon.
        float[] rings = [0f, 40f, 150f, 600f, Far];
        for (int r = 1; r < rings.Length; r++)
        {
            float inner = rings[r - 1], outer = rings[r];
            var ci = Lerp(ground, groundFar, (r - 1) / (float)(rings.Length - 1));
            var co = Lerp(ground, groundFar, r / (float)(rings.Length - 1));
            for (int s = 0; s < 32; s++)
            {
                float a0 = s * MathF.Tau / 32, a1 = (s + 1) * MathF.Tau / 32;
                GroundVertex(p, inner, a0, ci);
                GroundVertex(p, outer, a0, co);
                GroundVertex(p, outer, a1, co);
                GroundVertex(p, inner, a1, ci);
            }
        }
        Rlgl.End();
        Rlgl.Begin(RlLines);
        const float Cell = 5f;
        const int Cells = 30;
        float cx = MathF.Floor(p.X / Cell) * Cell, cz = MathF.Floor(p.Z / Cell) * Cell;
        for (int i = -Cells; i <= Cells; i++)
        {
            float x = cx + i * Cell, z = cz + i * Cell;
            var c = new RlColor((byte)90, (byte)98, (byte)80, (byte)(i == 0 ? 255 : 200));
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(x, SimulatedCamera.GroundY + 0.01f, cz - Cells * Cell);
            Rlgl.Vertex3f(x, SimulatedCamera.GroundY + 0.01f, cz + Cells * Cell);
            Rlgl.Vertex3f(cx - Cells * Cell, SimulatedCamera.GroundY + 0.01f, z);
            Rlgl.Vertex3f(cx + Cells * Cell, SimulatedCamera.GroundY + 0.01f, z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A soft dark disc under each showing anchored object: darkest in the middle, gone at the rim.</summary>
    private void DrawShadows(Scene? scene, Vector3 eyePosition)
    {
        if (scene is null) return;
        shadows.Clear();
        Device.AnchoredShadows.Collect(scene, eyePosition, 400f, shadows);
        if (shadows.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (shader.IsReady) shader.SetLit(false);
        BeginTextured(RlTriangles, Rlgl.GetTextureIdDefault());
        const int Segments = 24;
        foreach (var s in shadows)
        {
            byte core = (byte)(255 * s.Strength), mid = (byte)(255 * s.Strength * 0.7f);
            for (int k = 0; k < Segments; k++)
            {
                float a0 = MathF.Tau * k / Segments, a1 = MathF.Tau * (k + 1) / Segments;
                ShadowVertex(s.Centre, 0, 0, core);
                ShadowVertex(s.Centre, s.Radius * 0.55f, a0, mid);
                ShadowVertex(s.Centre, s.Radius * 0.55f, a1, mid);
                ShadowVertex(s.Centre, s.Radius * 0.55f, a0, mid);
                ShadowVertex(s.Centre, s.Radius, a0, 0);
                ShadowVertex(s.Centre, s.Radius, a1, 0);
                ShadowVertex(s.Centre, s.Radius * 0.55f, a0, mid);
                ShadowVertex(s.Centre, s.Radius, a1, 0);
                ShadowVertex(s.Centre, s.Radius * 0.55f, a1, mid);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private static void ShadowVertex(Vector3 centre, float radius, float angle, byte alpha)
    {
        Rlgl.Color4ub(18, 22, 14, alpha);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Normal3f(0, 0, 0);
        Rlgl.Vertex3f(centre.X + MathF.Sin(angle) * radius, SimulatedCamera.GroundY + 0.01f, centre.Z + MathF.Cos(angle) * radius);
    }

    private static void GroundVertex(Vector3 eyePosition, float radius, float angle, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(eyePosition.X + MathF.Sin(angle) * radius, SimulatedCamera.GroundY, eyePosition.Z + MathF.Cos(angle) * radius);
    }

    private static RlColor Lerp(RlColor a, RlColor b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}
