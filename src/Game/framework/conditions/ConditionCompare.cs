namespace Brimvale.Framework.Conditions;

/// <summary>How a measured value is compared with a configured one.</summary>
public enum ConditionCompare
{
    Equal = 0,
    Smaller = 1,
    Bigger = 2,
    SmallerEqual = 3,
    BiggerEqual = 4,
}

public static class ConditionCompareExtensions
{
    /// <summary>Compares the measured <paramref name="compareValue"/> with the configured <paramref name="baseValue"/>; an unknown operator is false.</summary>
    public static bool Compare(this ConditionCompare condition, int compareValue, int baseValue) => condition switch
    {
        ConditionCompare.Equal => compareValue == baseValue,
        ConditionCompare.Smaller => compareValue < baseValue,
        ConditionCompare.Bigger => compareValue > baseValue,
        ConditionCompare.SmallerEqual => compareValue <= baseValue,
        ConditionCompare.BiggerEqual => compareValue >= baseValue,
        _ => false,
    };

    /// <summary>As the int form; equality means closer than <paramref name="precision"/>.</summary>
    public static bool Compare(this ConditionCompare condition, double compareValue, double baseValue, double precision) => condition switch
    {
        ConditionCompare.Equal => Math.Abs(compareValue - baseValue) < precision,
        ConditionCompare.Smaller => compareValue < baseValue,
        ConditionCompare.Bigger => compareValue > baseValue,
        ConditionCompare.SmallerEqual => compareValue <= baseValue,
        ConditionCompare.BiggerEqual => compareValue >= baseValue,
        _ => false,
    };

    public static bool Compare(this ConditionCompare condition, TimeSpan compareValue, TimeSpan baseValue) =>
        condition.Compare(compareValue.Ticks.CompareTo(baseValue.Ticks), 0);
}
