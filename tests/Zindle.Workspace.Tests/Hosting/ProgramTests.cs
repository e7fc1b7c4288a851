/*
 * Calls Main with help or faulty arguments and checks the exit code: 0 for help, 2 for an unknown
 * option or a missing or non-numeric port.
 */
namespace Zindle.Workspace.Tests.Hosting;

public sealed class ProgramTests
{
    [Theory]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new[] { "--bogus" }, 2)]
    [InlineData(new[] { "--port" }, 2)]
    [InlineData(new[] { "--port", "not-a-number" }, 2)]
    public async Task The_command_line_is_checked_before_anything_starts(string[] args, int exitCode)
    {
        Assert.Equal(exitCode, await Program.Main(args));
    }
}
