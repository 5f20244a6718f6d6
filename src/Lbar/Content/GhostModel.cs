using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Content;

/// <summary>
/// A translucent ghost about 1.6 m tall: a pale sheet with a wavy hem, dark eyes and mouth, little arms.
/// Its face is on the −z side, so an object turned to the camera's heading looks back at the viewer.
/// </summary>
public static class GhostModel
{
    /// <summary>Makes the ghost's model under <paramref name="parent"/>; <paramref name="tint"/> colours the sheet.</summary>
    public static SceneObject Build(Scene scene, SceneObject parent, Color tint)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var model = scene.CreateObject("Model", parent);
        var sheet = new Color(0.85f + 0.15f * tint.R, 0.85f + 0.15f * tint.G, 0.85f + 0.15f * tint.B, 0.6f);
        Part(scene, model, "Sheet", GameMeshes.GhostSheet("ghost-sheet", 0.45f, 1.6f), sheet, transparent: true);
        var dark = new Color(0.05f, 0.05f, 0.1f, 0.9f);
        Part(scene, model, "EyeL", GameMeshes.Ellipsoid("ghost-eye", new Vector3(-0.15f, 1.25f, -0.4f), new Vector3(0.07f, 0.1f, 0.04f)), dark, transparent: true);
        Part(scene, model, "EyeR", GameMeshes.Ellipsoid("ghost-eye", new Vector3(0.15f, 1.25f, -0.4f), new Vector3(0.07f, 0.1f, 0.04f)), dark, transparent: true);
        Part(scene, model, "Mouth", GameMeshes.Ellipsoid("ghost-mouth", new Vector3(0, 1.03f, -0.43f), new Vector3(0.08f, 0.06f, 0.03f)), dark, transparent: true);
        Part(scene, model, "ArmL", GameMeshes.Ellipsoid("ghost-arm", new Vector3(-0.52f, 0.85f, -0.05f), new Vector3(0.1f, 0.22f, 0.1f)), sheet, transparent: true);
        Part(scene, model, "ArmR", GameMeshes.Ellipsoid("ghost-arm", new Vector3(0.52f, 0.85f, -0.05f), new Vector3(0.1f, 0.22f, 0.1f)), sheet, transparent: true);
        return model;
    }

    private static void Part(Scene scene, SceneObject parent, string name, Mesh mesh, Color colour, bool transparent)
    {
        var o = scene.CreateObject(name, parent);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        // Unlit: a ghost gives off its own pale light whichever way the sun stands.
        renderer.Material = new Material { Name = name, Color = colour, Transparent = transparent, DoubleSided = true, Lit = false };
    }
}
