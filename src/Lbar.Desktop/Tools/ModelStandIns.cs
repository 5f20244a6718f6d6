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
internal sealed class ModelStandIns(World world, string packFolder, Lbar.Engine.Platform.ILog log) : IDisposable, IModelReload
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

    /// <summary>Draws the models; called inside the scene's 3D pass, whose camera's matrices are already set.</summary>
    public void Draw(Lbar.Engine.Rendering.Camera _)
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

    private static void HideOwnMeshes(SceneObject o) => ShowOwnMeshes(o, false);

    private static void ShowOwnMeshes(SceneObject o, bool on)
    {
        if (o.GetComponent<MeshRenderer>() is { } r) r.Enabled = on;
        foreach (var child in o.Children) ShowOwnMeshes(child, on);
    }

    public IReadOnlyList<string> Known => [.. models.Keys];

    private Model? Load(string uid)
    {
        if (models.TryGetValue(uid, out var known)) return known;
        Model? model = null;
        if (ModelFile(packFolder, uid) is { } file)
        {
            if (LoadFile(file, out var loaded) is { } problem) log.Write($"Venue pack: {file} {problem}; \"{uid}\" keeps its own look");
            else
            {
                model = loaded;
                log.Write($"Venue pack: \"{uid}\" is drawn with {file}");
            }
        }
        models[uid] = model;
        return model;
    }

    public string? Reload(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        var file = ModelFile(packFolder, uid);
        bool had = models.TryGetValue(uid, out var old);
        if (file is null)
        {
            // Taken out of the pack: the object has its own look again.
            if (old is { } gone) Raylib.UnloadModel(gone);
            models.Remove(uid);
            foreach (var o in replaced.Where(o => o.GetComponent<LBARObjectNew>()?.uid == uid).ToList())
            {
                ShowOwnMeshes(o, true);
                replaced.Remove(o);
            }
            return null;
        }
        if (!had)
        {
            // Not drawn yet: the next frame loads it, and says there if it cannot.
            return ModelProblem(file) is { } notYet ? $"{VenuePackCheck.ModelFolder}/{Path.GetFileName(file)} {notYet}" : null;
        }
        if (LoadFile(file, out var model) is { } problem) return $"{VenuePackCheck.ModelFolder}/{Path.GetFileName(file)} {problem}";
        if (old is { } previous) Raylib.UnloadModel(previous);
        models[uid] = model;
        log.Write($"Venue pack: \"{uid}\" is drawn with {file} again");
        return null;
    }

    /// <summary>Loads a model file that looks like glTF; what is wrong with it otherwise.</summary>
    private static string? LoadFile(string file, out Model model)
    {
        model = default;
        if (ModelProblem(file) is { } problem) return problem;
        var loaded = Raylib.LoadModel(file);
        if (loaded.MeshCount == 0)
        {
            Raylib.UnloadModel(loaded);
            return "could not be loaded as a model";
        }
        model = loaded;
        return null;
    }

    /// <summary>
    /// What makes a file no glTF model, from its first bytes: raylib takes any file it cannot read for a
    /// cube, so a truncated or half-saved model would be drawn as one. A .glb starts with "glTF", version 2
    /// and its whole length; a .gltf is a JSON object. Null when it looks like one.
    /// </summary>
    public static string? ModelProblem(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        try
        {
            using var stream = File.OpenRead(file);
            if (Path.GetExtension(file).Equals(".glb", StringComparison.OrdinalIgnoreCase))
            {
                var head = new byte[12];
                if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return "is too short to be a glTF model";
                if (head[0] != (byte)'g' || head[1] != (byte)'l' || head[2] != (byte)'T' || head[3] != (byte)'F') return "is no glTF model";
                if (BitConverter.ToUInt32(head, 4) != 2) return "is no glTF 2 model";
                return BitConverter.ToUInt32(head, 8) > stream.Length ? "is cut short (its header gives more bytes than the file has)" : null;
            }
            // A .gltf may carry its buffers inside, so only its start is looked at.
            int first;
            do first = stream.ReadByte();
            while (first is ' ' or '\t' or '\r' or '\n' or 0xEF or 0xBB or 0xBF);
            return first == '{' ? null : "is no glTF text";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }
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
