/*
 * Assembles the bird from coloured ellipsoids and tubes hung on a small tree of pivots, and gives
 * its root a controller wired to the graph and pose function of CassowaryAnimation. Build makes
 * the pivots and Part hangs one mesh under each call's parent. A part's coordinates are relative
 * to its pivot, so turning the neck or a hip swings everything below it. Model, NeckPivot, HipL
 * and HipR are looked up by name when posing and must keep their names and nesting.
 */
using System.Numerics;
using Lbar.Engine.Animation;
using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Content;

/// <summary>
/// A low-poly cassowary about 1.7 m tall: black body, blue neck and head with a horn casque and red
/// wattles, strong grey legs. The root carries the animation controller; the rig poses the parts below it.
/// </summary>
public static class CassowaryModel
{
    private static readonly Color Plumage = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Skin = new(0.12f, 0.35f, 0.85f);
    private static readonly Color Casque = new(0.55f, 0.42f, 0.25f);
    private static readonly Color Wattle = new(0.85f, 0.1f, 0.1f);
    private static readonly Color LegColour = new(0.55f, 0.55f, 0.45f);
    private static readonly Color Beak = new(0.2f, 0.2f, 0.2f);

    /// <summary>Makes the bird as a child of <paramref name="parent"/>, facing +z, standing at the parent's origin.</summary>
    public static SceneObject Build(Scene scene, string name, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject(name, parent);
        var animator = root.AddComponent<AnimationController>();
        animator.Graph = CassowaryAnimation.Graph;
        animator.Rig = CassowaryAnimation.Pose;

        // Stays at the root's origin because posing overwrites its local position; an offset set
        // here would be lost.
        var model = scene.CreateObject("Model", root);
        Part(scene, model, "Body", GameMeshes.Ellipsoid("cassowary-body", new Vector3(0, 1.0f, -0.05f), new Vector3(0.34f, 0.36f, 0.55f)), Plumage);
        Part(scene, model, "Tail", GameMeshes.Ellipsoid("cassowary-tail", new Vector3(0, 0.92f, -0.55f), new Vector3(0.22f, 0.25f, 0.2f)), Plumage);

        var neck = scene.CreateObject("NeckPivot", model);
        // The base of the neck, about which the head swings. The head's centre is 0.5 above it, so
        // 1.68 m up at rest.
        neck.LocalPosition = new Vector3(0, 1.18f, 0.38f);
        Part(scene, neck, "Neck", GameMeshes.Tube("cassowary-neck", Vector3.Zero, new Vector3(0, 0.45f, 0.12f), 0.09f, 0.06f), Skin);
        Part(scene, neck, "Head", GameMeshes.Ellipsoid("cassowary-head", new Vector3(0, 0.5f, 0.16f), new Vector3(0.08f, 0.08f, 0.11f)), Skin);
        Part(scene, neck, "Casque", GameMeshes.Tube("cassowary-casque", new Vector3(0, 0.55f, 0.14f), new Vector3(0, 0.68f, 0.1f), 0.05f, 0.015f), Casque);
        Part(scene, neck, "Beak", GameMeshes.Tube("cassowary-beak", new Vector3(0, 0.49f, 0.24f), new Vector3(0, 0.47f, 0.36f), 0.035f, 0.005f), Beak);
        Part(scene, neck, "WattleL", GameMeshes.Ellipsoid("cassowary-wattle", new Vector3(0.03f, 0.3f, 0.12f), new Vector3(0.025f, 0.07f, 0.025f)), Wattle);
        Part(scene, neck, "WattleR", GameMeshes.Ellipsoid("cassowary-wattle", new Vector3(-0.03f, 0.3f, 0.12f), new Vector3(0.025f, 0.07f, 0.025f)), Wattle);

        // Both legs use the same shapes; the hip's x and the name suffix are all that differ.
        foreach (var (side, x) in new[] { ("L", -0.16f), ("R", 0.16f) })
        {
            var hip = scene.CreateObject("Hip" + side, model);
            // At rest the sole comes to 0.85 - 0.83 - 0.025, about 5 mm below the origin, so hip
            // height and leg length must change together.
            hip.LocalPosition = new Vector3(x, 0.85f, 0);
            Part(scene, hip, "Thigh" + side, GameMeshes.Tube("cassowary-thigh", Vector3.Zero, new Vector3(0, -0.42f, -0.05f), 0.09f, 0.06f), LegColour);
            // Starts exactly where the thigh ends; move both points together or the knee comes
            // apart.
            Part(scene, hip, "Shin" + side, GameMeshes.Tube("cassowary-shin", new Vector3(0, -0.42f, -0.05f), new Vector3(0, -0.83f, 0.02f), 0.05f, 0.04f), LegColour);
            Part(scene, hip, "Foot" + side, GameMeshes.Ellipsoid("cassowary-foot", new Vector3(0, -0.83f, 0.1f), new Vector3(0.06f, 0.025f, 0.14f)), LegColour);
        }
        return root;
    }

    private static void Part(Scene scene, SceneObject parent, string name, Mesh mesh, Color colour)
    {
        var o = scene.CreateObject(name, parent);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        // Each part gets its own material, so recolouring one leaves the others as they are.
        renderer.Material = new Material { Name = name, Color = colour, DoubleSided = true };
    }
}
