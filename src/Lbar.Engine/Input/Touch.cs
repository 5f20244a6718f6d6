using System.Numerics;

namespace Lbar.Engine.Input;

/// <summary>A touch in screen pixels, origin at the bottom-left corner, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
