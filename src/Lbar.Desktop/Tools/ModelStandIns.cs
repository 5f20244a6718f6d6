using System.Numerics;
using Lbar.Core;
using Lbar.Desktop.Rendering;
using Lbar.Engine;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;
using Raylib_cs;

namespace Lbar.Desktop.Tools;

/// <summary>
/// 3D models of a venue pack in place of the app's own meshes: an anchored object whose uid has a
/// models/UID.glb (or .gltf) in the pack is drawn with that model, loaded by raylib, where the app puts
/// the object; the object's own meshes are switched off. glTF is right-handed and the scene is not, so
/// the model is mirrored across its x axis on the way in.
/// </summary>
internal sealed class ModelStandIns(World world, string packFolder, Lbar.Engine.Platform.ILog log) : IDisposable
{
    private static readonly Matrix4x4 Handedness = Matrix4x4.CreateScale(-1f, 1f, 1f);

    private readonly Dictionary<string, Model?> models = new(StringComparer.Ordinal);
    private readonly HashSet<SceneObject> replaced = [];

    /// <summary>The model file for a uid in a pack, or null; a uid that could name another folder has none.</summary>
    public static string? ModelFile(string packFolder, string uid)
    {
        ArgumentNullException.ThrowIfNull(packFolder);
        if (string.IsNullOrEmpty(uid) || uid.IndexOfAny(['/', '\\']) >= 0 || uid is "." or "..") return null;
        foreach (var ext in new[] { ".glb", ".gltf" })
        {
            var f = Path.Combine(packFolder, VenuePackCheck.ModelFolder, uid + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Draws the models; called inside the scene's 3D pass, with its camera's matrices set.</summary>
    public void Draw(Lbar.Engine.Rendering.Camera camera)
    {
        if (world.ActiveScene is not { } scene) return;
        foreach (var root in scene.Roots) Visit(root);
    }

    private void Visit(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        if (o.GetComponent<LBARObjectNew>() is { } anchored && Load(anchored.uid) is { } model && o.Position != LBARObjectNew.HiddenPosition)
        {
            if (replaced.Add(o)) HideOwnMeshes(o);
            model.Transform = SceneRenderer.ToRaylib(Handedness * o.LocalToWorld);
            Raylib.DrawModel(model, Vector3.Zero, 1f, Raylib_cs.Color.White);
        }
        foreach (var child in o.Children) Visit(child);
    }

    private static void HideOwnMeshes(SceneObject o)
    {
        if (o.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        foreach (var child in o.Children) HideOwnMeshes(child);
    }

    private Model? Load(string uid)
    {
        if (models.TryGetValue(uid, out var known)) return known;
        Model? model = null;
        if (ModelFile(packFolder, uid) is { } file)
        {
            var loaded = Raylib.LoadModel(file);
            if (loaded.MeshCount > 0)
            {
                model = loaded;
                log.Write($"Venue pack: \"{uid}\" is drawn with {file}");
            }
            else
            {
                Raylib.UnloadModel(loaded);
                log.Write($"Venue pack: {file} could not be loaded as a model; \"{uid}\" keeps its own look");
            }
        }
        models[uid] = model;
        return model;
    }

    public void Dispose()
    {
        foreach (var m in models.Values)
        {
            if (m is { } model) Raylib.UnloadModel(model);
        }
        models.Clear();
    }
}
