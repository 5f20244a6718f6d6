/*
 * Kinds of condition: two comparisons, two boolean checks and a trigger.
 */
namespace Lbar.Engine.Animation;

public enum ConditionKind
{
    Greater,
    Less,
    IsTrue,
    IsFalse,
    Trigger,
}
