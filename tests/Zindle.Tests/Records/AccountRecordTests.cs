/*
 * Checks values that the account records derive from their plain fields: whether a user may roam,
 * whether a user opens the buzz host, and which display type a sponsor text selects. Each theory
 * fills one record through its initialiser and reads one computed property. The last test covers
 * the constructor that builds the nested sign-up records.
 */
using Zindle.Records;

namespace Zindle.Tests.Records;

public class AccountRecordTests
{
    /// <summary>
    /// Matching is by whole text: a different case or a trailing space loses the power, while other
    /// entries beside it do no harm. An empty list and null both mean no power.
    /// </summary>
    public static TheoryData<List<string>?, bool> Powers => new()
    {
        { ["can_roam"], true },
        { ["other", "can_roam"], true },
        { ["Can_Roam"], false },
        { ["can_roam "], false },
        { [], false },
        { null, false },
    };

    [Theory, MemberData(nameof(Powers))]
    public void RoamingNeedsTheExactPower(List<string>? powers, bool canRoam)
    {
        Assert.Equal(canRoam, new User { powers = powers }.CanRoam);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void ObserversAndSoloLocationsHostBuzz(bool canObserve, bool solo, bool host)
    {
        var user = new User { permissions = new UserPermissions { can_observe = canObserve }, locationCanSoloBuzz = solo };
        Assert.Equal(host, user.opensBuzzHost);
        // A user without a permissions object gives false and does not throw.
        Assert.False(new User().opensBuzzHost);
    }

    [Theory]
    [InlineData("background", SponsorDisplayType.Background)]
    [InlineData("banner", SponsorDisplayType.Banner)]
    [InlineData("Banner", SponsorDisplayType.None)]
    [InlineData("none", SponsorDisplayType.None)]
    [InlineData("", SponsorDisplayType.None)]
    [InlineData(null, SponsorDisplayType.None)]
    public void SponsorDisplayTypeIsExact(string? displayType, SponsorDisplayType expected)
    {
        Assert.Equal(expected, new Sponsor { display_type = displayType }.sponsorDisplayType);
    }

    [Fact]
    public void SignUpRecordsCarryTheirTexts()
    {
        var validation = new UserValidation("jo", "Smith", "0042");
        Assert.Equal(("jo", "Smith", "0042"), (validation.user!.username, validation.user.lastName, validation.location!.externalId));
    }
}
