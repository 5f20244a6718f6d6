/*
 * A colour fixed at a time, on the scale Gradient.Evaluate takes.
 */
namespace Lbar.Engine.Rendering;

public readonly record struct GradientKey(float Time, Color Color);
