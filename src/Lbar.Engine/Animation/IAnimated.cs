namespace Lbar.Engine.Animation;

/// <summary>A component the engine advances once per frame, after routines and before after-frame calls.</summary>
public interface IAnimated
{
    void Advance(float deltaTime);

    /// <summary>The object became active in the hierarchy.</summary>
    void Shown();

    /// <summary>The object stopped being active in the hierarchy.</summary>
    void Hidden();
}
