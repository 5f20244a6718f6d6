namespace Lbar.Engine.UI;

public enum InputContent
{
    Standard,
    /// <summary>Digits, sign, decimal and group separators, exponent.</summary>
    Decimal,
    Integer,
}
