namespace Zindle.Platform.Automation;

/// <summary>A component that reports its state for <c>dump</c> (a toggle's value, a button's interactable flag).</summary>
public interface IAutomationState
{
    /// <summary>Adds entries such as ("isOn", true); values are texts, numbers, booleans or null.</summary>
    void DescribeState(IDictionary<string, object?> state);
}
