using System.Numerics;
using Lbar.Desktop.Device;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Lbar.Engine.Rendering.Camera;
using EngineColor = Lbar.Engine.Rendering.Color;
using EngineMesh = Lbar.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// Draws the scene from the main camera: opaque meshes lit, then lines, sprites, world texts and
/// transparent meshes blended by alpha in sorting order (far before near within an order). What lies
/// outside the camera's view costs no drawing. Meshes stay on the GPU and are drawn with their model
/// matrices; copies of one mesh with one texture go out in one instanced draw, and so do consecutive
/// sprites of one picture and the glyphs of a text. The simulated camera's sky, venue and blob shadows
/// are drawn the same way, the venue's big static meshes uploaded once per placement. Lines and the plain
/// ground go through raylib's batch in world space with the camera's view as the model-view matrix.
/// </summary>
internal sealed unsafe class SceneRenderer(GpuTextures textures, GpuMeshes gpuMeshes, FontSet fonts, LitShader shader) : IDisposable
{
    private const int RlQuads = 0x0007;
    private const int RlLines = 0x0001;

    private readonly List<(MeshRenderer Renderer, int Group)> opaque = [];
    private readonly List<Run> groups = [];
    private readonly Dictionary<(GpuMesh Mesh, uint Texture, bool Lit, Faces Cull), int> groupOf = [];
    private readonly List<(Component Item, int Order, float Distance)> blended = [];
    private readonly List<Run> blendedRuns = [];
    private readonly List<LineRenderer> lines = [];
    private readonly InstanceBuffer instances = new();
    private int[] groupFill = new int[16];

    // The simulated camera's picture is drawn before the scene in the same frame: it has its own instances
    // so the scene's upload does not overwrite data the GPU may still be reading.
    private readonly InstanceBuffer worldInstances = new();
    private readonly List<Run> worldSky = [];
    private readonly List<Run> worldFlat = [];
    private readonly List<Run> worldStanding = [];
    private readonly List<BlobShadow> shadows = [];
    private readonly EngineMesh sky = SimulatedSky.Dome();
    private readonly EngineMesh shadowDisc = ShadowDisc();
    private SimulatedVenue? venue;

    // Sprites and glyphs are this quad stretched over their rectangle by their instance matrix.
    private readonly EngineMesh unitQuad = new()
    {
        Name = "unit quad",
        Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
        Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    private Matrix4x4 savedProjection;
    private Matrix4x4 savedModelView;
    private Matrix4x4 worldToClip;
    private Frustum frustum;
    private Vector3 eye;
    private DirectionalLight? light;

    /// <summary>Meshes drawn in the frame: the scene's, and the simulated camera's sky and venue meshes.</summary>
    public int DrawnMeshes { get; private set; }
    public int DrawnSprites { get; private set; }
    public int DrawnTexts { get; private set; }
    public int DrawnLines { get; private set; }

    /// <summary>Things drawn in the frame: meshes, sprites, texts and lines.</summary>
    public int DrawnObjects => DrawnMeshes + DrawnSprites + DrawnTexts + DrawnLines;

    /// <summary>Things left out of the frame because they lay outside the camera's view (the venue's meshes among them).</summary>
    public int CulledObjects { get; private set; }

    /// <summary>Draw calls of the frame from vertex arrays: meshes, sprites, texts, and the simulated camera's world.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// The venue drawn behind the scene when the simulated camera is the picture; the plain ground when null
    /// or without map data. A venue replaced gives its meshes' GPU copies back.
    /// </summary>
    public SimulatedVenue? Venue
    {
        get => venue;
        set
        {
            if (ReferenceEquals(value, venue)) return;
            if (venue is { } old)
            {
                foreach (var mesh in (ReadOnlySpan<EngineMesh>)[old.Ground, old.Paths, old.Buildings, old.Trees, old.Benches]) gpuMeshes.Release(mesh);
            }
            venue = value;
        }
    }

    /// <summary>Starts a frame's counts; the simulated camera's world and the scene add to them.</summary>
    public void BeginFrame() => DrawnMeshes = DrawnSprites = DrawnTexts = DrawnLines = CulledObjects = DrawCalls = 0;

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
        opaque.Clear();
        groups.Clear();
        groupOf.Clear();
        blended.Clear();
        blendedRuns.Clear();
        lines.Clear();
        instances.Clear();
        light = null;
        Aim(camera);
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);

        FillOpaqueInstances();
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
                    AddSprite(s);
                    break;
                case WorldText t:
                    AddWorldText(t);
                    break;
                case MeshRenderer m:
                    AddBlendedMesh(m);
                    break;
            }
        }
        instances.Upload();

        Begin(camera);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        var (toLight, ambient, sun) = SceneLight();
        DrawRuns(groups, instances, toLight, ambient, sun);
        // Blended things test against the opaque depth but do not hide each other.
        Rlgl.DisableDepthMask();
        foreach (var l in lines) DrawLine(l);
        DrawRuns(blendedRuns, instances, toLight, ambient, sun);
        End();
    }

    /// <summary>The camera's clip matrix and view volume for what this frame draws from it.</summary>
    private void Aim(EngineCamera camera)
    {
        var view = camera.ViewMatrix;
        worldToClip = view * GlProjection(camera);
        frustum = new Frustum(view * camera.ProjectionMatrix);
        eye = camera.Object.Position;
    }

    /// <summary>The scene's own sun when it has one, else the host's: the simulated sky's sun, which its picture shows.</summary>
    private (Vector3 ToLight, float Ambient, float Sun) SceneLight()
    {
        if (light is null) return (SimulatedSky.ToSun, LitShader.DefaultAmbient, LitShader.DefaultSun);
        var toLight = SimulatedSky.ToSun;
        var forward = light.Object.Forward;
        if (forward.LengthSquared() > 1e-12f) toLight = -Vector3.Normalize(forward);
        return (toLight, light.Ambient, light.Intensity);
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
                    CollectMesh(m);
                    break;
                case SpriteRenderer { Enabled: true, Sprite: not null } s:
                    if (InView(s)) blended.Add((s, s.SortingOrder, Vector3.DistanceSquared(o.Position, eye)));
                    break;
                case WorldText { IsDrawn: true } t:
                    if (InView(t))
                    {
                        // Before any glyph is placed: a character new to the font rebuilds an atlas, and
                        // glyphs placed earlier in the frame would point at the atlas it replaced.
                        fonts.Regular.Require(t.Text);
                        blended.Add((t, t.SortingOrder, Vector3.DistanceSquared(o.Position, eye)));
                    }
                    break;
                case LineRenderer { Enabled: true } l when l.PositionCount >= 2:
                    if (InView(l)) lines.Add(l);
                    break;
                case DirectionalLight { Enabled: true } sun when light is null:
                    light = sun;
                    break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private void CollectMesh(MeshRenderer m)
    {
        if (gpuMeshes.Get(m.Mesh!) is not { } gpu) return;
        var toWorld = m.Object.LocalToWorld;
        if (!frustum.Intersects(Vector3.Transform(gpu.Centre, toWorld), gpu.Radius * MaxScale(toWorld)))
        {
            CulledObjects++;
            return;
        }
        if (m.Material.Transparent)
        {
            blended.Add((m, 0, Vector3.DistanceSquared(m.Object.Position, eye)));
            return;
        }
        var key = (gpu, TextureOf(m.Material), m.Material.Lit, HiddenFaces(gpu, m.Material, toWorld));
        if (!groupOf.TryGetValue(key, out int group))
        {
            group = groups.Count;
            groups.Add(new Run(gpu, key.Item2, key.Lit, key.Item4, 0, 0));
            groupOf.Add(key, group);
        }
        var run = groups[group];
        groups[group] = run with { Count = run.Count + 1 };
        opaque.Add((m, group));
    }

    /// <summary>Lays the opaque meshes' instances out group by group, so each group is one draw.</summary>
    private void FillOpaqueInstances()
    {
        if (groupFill.Length < groups.Count) groupFill = new int[Math.Max(groups.Count, groupFill.Length * 2)];
        int total = 0;
        for (int g = 0; g < groups.Count; g++)
        {
            groups[g] = groups[g] with { First = total };
            groupFill[g] = total;
            total += groups[g].Count;
        }
        instances.Reserve(total);
        foreach (var (m, group) in opaque) instances.Set(groupFill[group]++, m.Object.LocalToWorld, ColorOf(m.Material.Color), TextureTransform(m.Material));
        DrawnMeshes += opaque.Count;
    }

    private void AddBlendedMesh(MeshRenderer m)
    {
        if (gpuMeshes.Get(m.Mesh!) is not { } gpu) return;
        var toWorld = m.Object.LocalToWorld;
        AddBlended(gpu, TextureOf(m.Material), m.Material.Lit, HiddenFaces(gpu, m.Material, toWorld), toWorld, ColorOf(m.Material.Color), TextureTransform(m.Material));
        DrawnMeshes++;
    }

    /// <summary>One more blended instance; it joins the run before it when it draws the same mesh with the same texture.</summary>
    private void AddBlended(GpuMesh mesh, uint texture, bool lit, Faces cull, in Matrix4x4 model, Vector4 color, Vector4 textureTransform)
    {
        int index = instances.Count;
        instances.Add(model, color, textureTransform);
        if (blendedRuns.Count > 0)
        {
            var last = blendedRuns[^1];
            if (ReferenceEquals(last.Mesh, mesh) && last.Texture == texture && last.Lit == lit && last.Cull == cull && last.First + last.Count == index)
            {
                blendedRuns[^1] = last with { Count = last.Count + 1 };
                return;
            }
        }
        blendedRuns.Add(new Run(mesh, texture, lit, cull, index, 1));
    }

    private void DrawRuns(List<Run> runs, InstanceBuffer from, Vector3 toLight, float ambient, float sun, float fog = 0)
    {
        if (runs.Count == 0 || !shader.IsReady) return;
        Rlgl.DrawRenderBatchActive();
        shader.Begin(worldToClip, toLight, ambient, sun, fog);
        Rlgl.ActiveTextureSlot(0);
        uint bound = uint.MaxValue;
        var culling = Faces.None;
        foreach (var run in runs)
        {
            if (run.Count == 0) continue;
            if (run.Cull != culling)
            {
                SetCulling(run.Cull);
                culling = run.Cull;
            }
            if (run.Texture != bound)
            {
                Rlgl.EnableTexture(run.Texture);
                bound = run.Texture;
            }
            shader.SetLit(run.Lit);
            Rlgl.EnableVertexArray(run.Mesh.Vao);
            from.Bind(run.First);
            if (run.Mesh.Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, run.Mesh.Count, null, run.Count);
            else Rlgl.DrawVertexArrayInstanced(0, run.Mesh.Count, run.Count);
            DrawCalls++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        SetCulling(Faces.None);
        shader.End();
    }

    /// <summary>Culling as a run wants it; none leaves raylib's own setting (back faces) for when it is switched on again.</summary>
    private static void SetCulling(Faces faces)
    {
        if (faces == Faces.None)
        {
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
            return;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(faces == Faces.Front ? 0 : 1);
    }

    /// <summary>
    /// The faces of a closed mesh that look inwards, in GL's terms: none are seen from outside, so drawing
    /// them is wasted. The view mirrors the scene (left- to right-handed), which turns windings round on
    /// the screen: for a mesh of positive volume the inward faces come out counter-clockwise, GL's front.
    /// A mirroring model matrix turns that round once more.
    /// </summary>
    private static Faces HiddenFaces(GpuMesh mesh, Engine.Rendering.Material material, in Matrix4x4 toWorld)
    {
        if (mesh.Winding == 0 || material.DoubleSided) return Faces.None;
        float determinant = toWorld.GetDeterminant();
        if (!(MathF.Abs(determinant) > 1e-12f)) return Faces.None;
        return mesh.Winding * MathF.Sign(determinant) > 0 ? Faces.Front : Faces.Back;
    }

    private uint TextureOf(Engine.Rendering.Material material) =>
        material.Texture is { } t ? textures.Get(t, inScene: true).Id : Rlgl.GetTextureIdDefault();

    private static Vector4 TextureTransform(Engine.Rendering.Material material)
    {
        var offset = material.GetTextureOffset(Engine.Rendering.Material.MainTexture);
        var scale = material.GetTextureScale(Engine.Rendering.Material.MainTexture);
        return new Vector4(offset.X, offset.Y, scale.X, scale.Y);
    }

    private static Vector4 ColorOf(EngineColor c) =>
        Vector4.Clamp(new Vector4(c.R, c.G, c.B, c.A), Vector4.Zero, Vector4.One);

    /// <summary>The longest any local axis gets in the world: a sphere scaled by it holds the scaled shape.</summary>
    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }


    /// <summary>A sprite's rectangle in its object's x–y plane, from the pivot.</summary>
    private static (Vector2 Min, Vector2 Size) SpriteRect(Sprite sprite)
    {
        var size = sprite.WorldSize;
        return (new Vector2(-sprite.Pivot.X * size.X, -sprite.Pivot.Y * size.Y), size);
    }

    private bool InView(SpriteRenderer s)
    {
        var (min, size) = SpriteRect(s.Sprite!);
        var m = s.Object.LocalToWorld;
        var centre = Vector3.Transform(new Vector3(min + size / 2, 0), m);
        return Counted(frustum.Intersects(centre, size.Length() / 2 * MaxScale(m)));
    }

    /// <summary>
    /// A text's glyphs stay within its length in line heights of its object's position, whatever the
    /// alignment and line breaks: a cheap bound that needs no layout.
    /// </summary>
    private bool InView(WorldText t)
    {
        var m = t.Object.LocalToWorld;
        return Counted(frustum.Intersects(m.Translation, (t.Text.Length + 1) * t.LineHeight * MaxScale(m)));
    }

    private bool InView(LineRenderer l)
    {
        var min = l.WorldPoint(0);
        var max = min;
        for (int i = 1; i < l.PositionCount; i++)
        {
            var p = l.WorldPoint(i);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        float halfWidth = MathF.Max(MathF.Abs(l.StartWidth), MathF.Abs(l.EndWidth)) / 2;
        return Counted(frustum.Intersects((min + max) / 2, Vector3.Distance(min, max) / 2 + halfWidth));
    }

    private bool Counted(bool inView)
    {
        if (!inView) CulledObjects++;
        return inView;
    }

    private void AddSprite(SpriteRenderer renderer)
    {
        if (gpuMeshes.Get(unitQuad) is not { } quad) return;
        var sprite = renderer.Sprite!;
        var (min, size) = SpriteRect(sprite);
        var tex = sprite.Texture;
        float u0 = sprite.Rect.X / tex.Width, u1 = (sprite.Rect.X + sprite.Rect.Width) / tex.Width;
        float vTop = sprite.Rect.Y / tex.Height, vBottom = (sprite.Rect.Y + sprite.Rect.Height) / tex.Height;
        if (renderer.FlipX) (u0, u1) = (u1, u0);
        var model = Rectangle(min, size) * renderer.Object.LocalToWorld;
        AddBlended(quad, textures.Get(tex, inScene: true).Id, lit: false, Faces.None, model, ColorOf(renderer.Color), QuadTexture(u0, u1, vTop, vBottom));
        DrawnSprites++;
    }

    /// <summary>The unit quad stretched over a rectangle of an object's x–y plane.</summary>
    private static Matrix4x4 Rectangle(Vector2 min, Vector2 size) =>
        Matrix4x4.CreateScale(size.X, size.Y, 1) * Matrix4x4.CreateTranslation(min.X, min.Y, 0);

    /// <summary>
    /// The texture offset and scale that put texture columns u0 → u1 along the quad and rows vTop (at the
    /// quad's top) to vBottom (at its bottom), rows counted from the picture's top.
    /// </summary>
    private static Vector4 QuadTexture(float u0, float u1, float vTop, float vBottom) =>
        new(u0, 1f - vBottom, u1 - u0, vBottom - vTop);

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

    private void AddWorldText(WorldText text)
    {
        if (gpuMeshes.Get(unitQuad) is not { } quad) return;
        var font = fonts.Regular;
        var lines = text.LayOut(font);
        var m = text.Object.LocalToWorld;
        float opacity = Math.Clamp(text.Opacity, 0f, 1f);
        Span<Vector2> edge = stackalloc Vector2[FontChain.MaxOutlineOffsets];
        int edges = 0;
        var edgeColor = Vector4.Zero;
        if (text.Outline is { } outline)
        {
            edges = FontChain.OutlineOffsets(outline.Width * text.LineHeight, edge);
            edgeColor = ColorOf(outline.Color with { A = outline.Color.A * text.Color.A * opacity });
        }
        // The outline's copies go first, so the text itself lies over them.
        for (int e = 0; e < edges; e++) AddWorldLines(quad, font, text, lines, m, edge[e], edgeColor);
        AddWorldLines(quad, font, text, lines, m, Vector2.Zero, ColorOf(text.Color with { A = text.Color.A * opacity }));
        DrawnTexts++;
    }

    /// <summary>The text's lines in the object's x–y plane, centred on its origin, shifted by an offset in scene units.</summary>
    private void AddWorldLines(GpuMesh quad, FontChain font, WorldText text, IReadOnlyList<TextLine> lines, in Matrix4x4 m, Vector2 offset, Vector4 color)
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
            foreach (var r in text.Text.AsSpan(line.Start, line.Length).EnumerateRunes()) pen = AddWorldGlyph(quad, font, r.Value, pen, top, size, m, color);
            if (line.Ellipsis) AddWorldGlyph(quad, font, TextWrap.Ellipsis, pen, top, size, m, color);
            top -= size;
        }
    }

    /// <summary>One character with its pen on a line whose top is at a height of the object's plane; the pen after it.</summary>
    private float AddWorldGlyph(GpuMesh quad, FontChain font, int codepoint, float pen, float top, float size, in Matrix4x4 m, Vector4 color)
    {
        // Placed as on a screen, y down from the line's top; the object's plane has y up.
        if (font.Place(codepoint, new Vector2(pen, 0), size, out var atlas, out var source, out var box))
        {
            float u0 = source.X / atlas.Width, u1 = (source.X + source.Width) / atlas.Width;
            float v0 = source.Y / atlas.Height, v1 = (source.Y + source.Height) / atlas.Height;
            var glyph = Rectangle(new Vector2(box.X, top - box.Y - box.Height), new Vector2(box.Width, box.Height)) * m;
            AddBlended(quad, atlas.Id, lit: false, Faces.None, glyph, color, QuadTexture(u0, u1, v0, v1));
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
        Aim(camera);
        Begin(camera);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        var p = camera.Object.Position;
        bool hasVenue = venue?.Refresh() == true;
        worldInstances.Clear();
        worldSky.Clear();
        worldFlat.Clear();
        worldStanding.Clear();
        float skyRadius = camera.FarClip * 0.9f;
        AddWorld(worldSky, sky, SkyMaterial, Matrix4x4.CreateScale(skyRadius) * Matrix4x4.CreateTranslation(p));
        float fog = 0;
        if (hasVenue)
        {
            var v = venue!;
            fog = HazeDistance * v.UnitsPerMetre;
            // Ground and paths lie flat and are painted in order; shadows lie on them.
            AddWorld(worldFlat, v.Ground, GroundMaterial, Matrix4x4.Identity);
            AddWorld(worldFlat, v.Paths, GroundMaterial, Matrix4x4.Identity);
            AddShadows(worldFlat, scene, p);
            AddWorld(worldStanding, v.Buildings, GroundMaterial, Matrix4x4.Identity);
            AddWorld(worldStanding, v.Trees, GroundMaterial, Matrix4x4.Identity);
            AddWorld(worldStanding, v.Benches, GroundMaterial, Matrix4x4.Identity);
        }
        else
        {
            AddShadows(worldFlat, scene, p);
        }
        worldInstances.Upload();

        // The sky's sun lights the venue whatever light the scene brings: it is the picture's own daylight.
        var toSun = SimulatedSky.ToSun;
        DrawRuns(worldSky, worldInstances, toSun, LitShader.DefaultAmbient, LitShader.DefaultSun);
        if (!hasVenue) DrawPlainGround(p);
        DrawRuns(worldFlat, worldInstances, toSun, LitShader.DefaultAmbient, LitShader.DefaultSun, fog);
        if (worldStanding.Count > 0)
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            DrawRuns(worldStanding, worldInstances, toSun, LitShader.DefaultAmbient, LitShader.DefaultSun, fog);
            GlClear.Depth();
        }
        End();
    }

    /// <summary>Haze distance of the simulated venue, metres: the far edge of the park is half gone in it.</summary>
    private const float HazeDistance = 650f;

    private static readonly Engine.Rendering.Material SkyMaterial = new() { Name = "Simulated sky", Lit = false };
    private static readonly Engine.Rendering.Material GroundMaterial = new() { Name = "Simulated venue" };
    private static readonly Vector4 WholeTexture = new(0, 0, 1, 1);

    /// <summary>One of the simulated world's meshes, kept on the GPU, unless its bounding sphere lies outside the view.</summary>
    private void AddWorld(List<Run> into, EngineMesh mesh, Engine.Rendering.Material material, in Matrix4x4 toWorld)
    {
        if (gpuMeshes.Get(mesh, keep: true) is not { } gpu) return;
        if (!frustum.Intersects(Vector3.Transform(gpu.Centre, toWorld), gpu.Radius * MaxScale(toWorld)))
        {
            CulledObjects++;
            return;
        }
        into.Add(new Run(gpu, TextureOf(material), material.Lit, HiddenFaces(gpu, material, toWorld), worldInstances.Count, 1));
        worldInstances.Add(toWorld, ColorOf(material.Color), TextureTransform(material));
        DrawnMeshes++;
    }

    /// <summary>A soft dark disc under each showing anchored object, all in one draw: darkest in the middle, gone at the rim.</summary>
    private void AddShadows(List<Run> into, Scene? scene, Vector3 eyePosition)
    {
        if (scene is null) return;
        shadows.Clear();
        AnchoredShadows.Collect(scene, eyePosition, 400f, shadows);
        if (shadows.Count == 0 || gpuMeshes.Get(shadowDisc, keep: true) is not { } disc) return;
        int first = worldInstances.Count;
        foreach (var s in shadows)
        {
            var place = Matrix4x4.CreateScale(s.Radius, 1, s.Radius) * Matrix4x4.CreateTranslation(s.Centre.X, SimulatedCamera.GroundY + 0.01f, s.Centre.Z);
            worldInstances.Add(place, new Vector4(1, 1, 1, s.Strength), WholeTexture);
        }
        into.Add(new Run(disc, Rlgl.GetTextureIdDefault(), Lit: false, Faces.None, first, shadows.Count));
    }

    /// <summary>A flat disc of radius 1 on the x–z plane, shadow-coloured, its alpha 1 in the middle, 0.7 halfway out and 0 at the rim.</summary>
    private static EngineMesh ShadowDisc()
    {
        const int Segments = 24;
        var shade = EngineColor.FromBytes(18, 22, 14);
        var vertices = new Vector3[1 + 2 * Segments];
        var colors = new EngineColor[vertices.Length];
        var triangles = new List<int>();
        colors[0] = shade;
        for (int k = 0; k < Segments; k++)
        {
            float a = MathF.Tau * k / Segments;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            vertices[1 + k] = d * 0.55f;
            colors[1 + k] = shade with { A = 0.7f };
            vertices[1 + Segments + k] = d;
            colors[1 + Segments + k] = shade with { A = 0f };
        }
        for (int k = 0; k < Segments; k++)
        {
            int i0 = 1 + k, i1 = 1 + (k + 1) % Segments, o0 = i0 + Segments, o1 = i1 + Segments;
            triangles.AddRange([0, i0, i1, i0, o0, o1, i0, o1, i1]);
        }
        return new EngineMesh { Name = "Blob shadow", Vertices = vertices, Colors = colors, Uvs = new Vector2[vertices.Length], Triangles = [.. triangles] };
    }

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
        Rlgl.DrawRenderBatchActive();
    }

    private static void GroundVertex(Vector3 eyePosition, float radius, float angle, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(eyePosition.X + MathF.Sin(angle) * radius, SimulatedCamera.GroundY, eyePosition.Z + MathF.Cos(angle) * radius);
    }

    private static RlColor Lerp(RlColor a, RlColor b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    public void Dispose()
    {
        instances.Dispose();
        worldInstances.Dispose();
    }
}
