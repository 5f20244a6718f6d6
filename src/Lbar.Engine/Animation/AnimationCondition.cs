/*
 * Holds one test on a controller parameter; only Greater and Less read Threshold.
 */
namespace Lbar.Engine.Animation;

public readonly record struct AnimationCondition(string Parameter, ConditionKind Kind, float Threshold = 0f);
