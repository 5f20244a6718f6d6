namespace Lbar.Engine.Objects;

/// <summary>A behaviour's exception, rethrown when the world is asked to rethrow (in tests).</summary>
public sealed class BehaviourException(string message, Exception inner) : Exception(message, inner);
