using Zindle.Records;

namespace Zindle.Screens.Buzz;

/// <summary>What the custom buzz file holds.</summary>
public class CustomBuzzData
{
    public List<Question>? questions;
}
