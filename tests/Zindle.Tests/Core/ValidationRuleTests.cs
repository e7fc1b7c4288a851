/*
 * Pins the input checks of ZindleGeneral for passwords, e-mail addresses, workspace addresses,
 * allowed domains and groups of form fields. The calls pass their input straight in and share no
 * state, so a case can be added as one more row. Null and empty rows belong to the contract: the
 * single-text checks must refuse them without throwing.
 */
using Zindle.Core;

namespace Zindle.Tests.Core;

public class ValidationRuleTests
{
    [Theory]
    [InlineData("Abcde1", ValidationRuleResult.Success)]
    [InlineData("xx Abcde1 !!", ValidationRuleResult.Success)]
    [InlineData("abcde1", ValidationRuleResult.PasswordNoUppercase)]
    [InlineData("ABCDE1", ValidationRuleResult.PasswordNoLowercase)]
    [InlineData("Abcdef", ValidationRuleResult.PasswordNoNumbers)]
    [InlineData("Abc1!", ValidationRuleResult.PasswordTooShort)]
    [InlineData("abcde", ValidationRuleResult.PasswordTooShort)]
    [InlineData("Abc\nd1", ValidationRuleResult.PasswordTooShort)]
    [InlineData("", ValidationRuleResult.PasswordTooShort)]
    [InlineData(null, ValidationRuleResult.PasswordTooShort)]
    [InlineData("Ébcde1", ValidationRuleResult.PasswordNoUppercase)]
    [InlineData("ABCDÉ1", ValidationRuleResult.PasswordNoLowercase)]
    [InlineData("Abcde\u0661", ValidationRuleResult.PasswordNoNumbers)]
    public void PasswordRulesAreTestedInOrder(string? input, ValidationRuleResult expected)
    {
        Assert.Equal(expected, ZindleGeneral.IsValidPassword(input));
    }

    /// <summary>
    /// Upper and lower case are equal here, and a space in the local part needs quotes. The row
    /// ending in \n matters because $ in a .NET pattern also matches just before a final line
    /// break, so a pattern closed with $ would let it through.
    /// </summary>
    [Theory]
    [InlineData("john.smith@example.com", true)]
    [InlineData("John.Smith@Example.COM", true)]
    [InlineData("a+b_c-d@mail.sub.example.org", true)]
    [InlineData("\"john smith\"@example.co.uk", true)]
    [InlineData("@example.com", true)]
    [InlineData("john..smith@example.com", false)]
    [InlineData(".john@example.com", false)]
    [InlineData("john.@example.com", false)]
    [InlineData("john@example.c", false)]
    [InlineData("john@example", false)]
    [InlineData("john@-example.com", false)]
    [InlineData("john@example.com.", false)]
    [InlineData("john smith@example.com", false)]
    [InlineData("john@example.com\n", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void EmailAddressMatchesThePattern(string? input, bool valid)
    {
        Assert.Equal(valid, ZindleGeneral.IsValidEmailAddress(input));
    }

    [Fact]
    public void PathologicalEmailAddressIsRefusedQuickly()
    {
        // The long run of letters looks like a domain until the final "!" spoils it. A pattern
        // that backtracks would retry a huge number of splits, so the time limit below is as much
        // the test as the result is.
        string input = "a@" + new string('a', 20000) + "!";
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(ZindleGeneral.IsValidEmailAddress(input));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), watch.Elapsed.ToString());
    }

    [Theory]
    [InlineData("demo.zindle.localhost", true)]
    [InlineData("HTTPS://Demo.Example.com", true)]
    [InlineData("http://example.com/path", true)]
    [InlineData("host/path", true)]
    [InlineData("localhost:5443", true)]
    [InlineData("", false)]
    [InlineData("http://", false)]
    [InlineData("exa mple.com", false)]
    [InlineData("http://[bad", false)]
    [InlineData(null, false)]
    public void WorkspaceAddressIsAnHttpUri(string? input, bool valid)
    {
        Assert.Equal(valid, ZindleGeneral.IsValidUrl(input));
    }

    [Theory]
    [InlineData("acme.corvane.com", true)]
    [InlineData("ACME.Corvane.COM", true)]
    [InlineData("demo.zindle.localhost", true)]
    [InlineData("client.example.org", true)]
    [InlineData("Client.example.org", false)]
    [InlineData("corvane.com", false)]
    [InlineData("evilcorvane.com", false)]
    [InlineData("acme.corvane.com.evil.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    // Characters that would make the "host" carry a path, query, fragment, user or a second host.
    [InlineData("evil.org/x.corvane.com", false)]
    [InlineData("evil.org?.corvane.com", false)]
    [InlineData("evil.org#.corvane.com", false)]
    [InlineData("evil.org@acme.corvane.com", false)]
    [InlineData("evil.org\\.corvane.com", false)]
    [InlineData("evil.org .corvane.com", false)]
    [InlineData("acme.corvane.com\t", false)]
    [InlineData("client.example.org\n", false)]
    [InlineData("acme.corvane.com:8443.corvane.com", true)]
    public void AllowedDomainIsASuffixOrAnExactLoginHost(string? input, bool allowed)
    {
        // The suffixes carry their leading dot, which is why "corvane.com" and "evilcorvane.com"
        // fail while "acme.corvane.com" passes. Suffixes match in either case, but the login host
        // must match exactly: "Client.example.org" is refused for its capital.
        Assert.Equal(allowed, ZindleGeneral.IsAllowedDomain(input, [".corvane.com", ".zindle.localhost"], ["client.example.org"]));
    }

    [Fact]
    public void EmptySuffixSettingAllowsNothing()
    {
        // Every string ends with the empty string, so a blank suffix taken literally would admit
        // "anything.org". It has to be ignored.
        Assert.False(ZindleGeneral.IsAllowedDomain("anything.org", ["", ".corvane.com"], []));
    }

    /// <summary>
    /// The mismatch sits in the last pair of one row and the first pair of another, so a check that
    /// stops after one pair fails. One field or none has no pair to differ and succeeds.
    /// </summary>
    public static TheoryData<string?[], ValidationRuleResult> MatchCases => new()
    {
        { ["a", "a", "b"], ValidationRuleResult.FieldsDontMatch },
        { ["a", "b", "b"], ValidationRuleResult.FieldsDontMatch },
        { ["Secret1", "secret1"], ValidationRuleResult.FieldsDontMatch },
        { ["x", null], ValidationRuleResult.FieldsDontMatch },
        { ["a", "a", "a"], ValidationRuleResult.Success },
        { ["only"], ValidationRuleResult.Success },
        { [], ValidationRuleResult.Success },
    };

    [Theory, MemberData(nameof(MatchCases))]
    public void NeighbouringFieldsMustMatchExactly(string?[] fields, ValidationRuleResult expected)
    {
        Assert.Equal(expected, ZindleGeneral.CheckFieldsMatch(fields));
        // The same fields go in as a list, so both kinds of collection must give the same result.
        Assert.Equal(expected, ZindleGeneral.CheckFieldsMatch(fields.ToList()));
    }

    /// <summary>
    /// A single space counts as text, so the fields are not trimmed; null and "" do not. No fields
    /// at all passes.
    /// </summary>
    public static TheoryData<string?[], ValidationRuleResult> PopulatedCases => new()
    {
        { ["a", ""], ValidationRuleResult.EmptyFields },
        { [null, "a"], ValidationRuleResult.EmptyFields },
        { ["a", " "], ValidationRuleResult.Success },
        { [], ValidationRuleResult.Success },
    };

    [Theory, MemberData(nameof(PopulatedCases))]
    public void EveryFieldMustHaveText(string?[] fields, ValidationRuleResult expected)
    {
        Assert.Equal(expected, ZindleGeneral.CheckFieldsPopulated(fields));
    }
}
