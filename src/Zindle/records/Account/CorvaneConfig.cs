namespace Zindle.Records;

/// <summary>The workspace configuration.</summary>
public class CorvaneConfig
{
    public bool signup;
    public string? fcmTopicPrefix;
    public ZindleConfig? zindle;

    /// <summary>Overwritten after parsing by whether the raw body mentions <see cref="ZindleConfigKey"/>.</summary>
    public bool hasZindle;

    public readonly string ZindleConfigKey = "zindle";
}
