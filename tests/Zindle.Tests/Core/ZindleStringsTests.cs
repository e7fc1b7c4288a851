/*
 * Pins the texts ZindleStrings builds or stores: push topic names, photo file names, the version
 * label, the prize message and the message catalogue. Topic names and file names are read by
 * machines, so they are compared character for character. The catalogue is walked by reflection,
 * so a new message is checked without a test of its own.
 */
using System.Globalization;
using System.Reflection;
using Zindle.Core;

namespace Zindle.Tests.Core;

public class ZindleStringsTests
{
    /// <summary>
    /// The name is lower-cased, turned into UTF-8 and encoded, then the = padding is dropped: "ab"
    /// gives YWI= and so user_YWI. É becomes é, bytes C3 A9, hence w6k. The rows with + and / fix
    /// the standard Base64 alphabet, not the URL one.
    /// </summary>
    [Theory]
    [InlineData("abc", "user_YWJj")]
    [InlineData("ab", "user_YWI")]
    [InlineData("ABC", "user_YWJj")]
    [InlineData("~~~", "user_fn5+")]
    [InlineData("???", "user_Pz8/")]
    [InlineData("É", "user_w6k")]
    [InlineData("", "user_")]
    [InlineData(null, "user_")]
    public void UserTopicIsUnpaddedBase64OfTheLowerCasedName(string? userName, string topic)
    {
        Assert.Equal(topic, ZindleStrings.FirebaseUserTopicName(userName));
    }

    [Fact]
    public void UserTopicDoesNotDependOnTheDeviceLanguage()
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
        try
        {
            Assert.Equal("user_aQ", ZindleStrings.FirebaseUserTopicName("I"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void PhotoFileNameCarriesUserAndTimeStamp()
    {
        Assert.Equal("profile-image-7-20240305140709", ZindleStrings.ProfilePhotoFileName(7, new DateTime(2024, 3, 5, 14, 7, 9)));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("1.4.2", "v 1.4.2")]
    public void VersionLabelNeedsAVersion(string? version, string label)
    {
        Assert.Equal(label, ZindleStrings.VersionNumberLabel(version));
    }

    [Fact]
    public void AppVersionComesFromTheBuildWithoutMetadata()
    {
        Assert.False(string.IsNullOrEmpty(AppVersion.Text));
        // A + starts the build metadata in a version text, and that part must not reach the label.
        Assert.DoesNotContain("+", AppVersion.Text);
        Assert.Equal("v " + AppVersion.Text, ZindleStrings.VersionNumberLabel());
    }

    [Theory]
    [InlineData(5, "Your Rewards balance in Kudora has been increased by £5.")]
    [InlineData(25, "Your Rewards balance in Kudora has been increased by £25.")]
    [InlineData(1000, "Your Rewards balance in Kudora has been increased by £1000.")]
    public void InstantPrizeMessageNamesTheRewardInPounds(int reward, string message)
    {
        Assert.Equal(message, ZindleStrings.InstantPrizeDeliveryMessage(reward));
        // The stored format and the helper must agree, so a caller that fills in
        // instantPrizeDelivery itself gets the same sentence.
        Assert.Equal(message, string.Format(ZindleStrings.instantPrizeDelivery, ZindleStrings.RewardValueText(reward)));
    }

    [Fact]
    public void CatalogueHoldsRealLineBreaksAndNoStrayEscapes()
    {
        // GetFields returns constants as well as static fields; both are read with a null target.
        var messages = typeof(ZindleStrings).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(string)).Select(f => (f.Name, Text: (string)f.GetValue(null)!)).ToList();
        // Adding or removing a public string field changes this count, so the number has to move
        // with the catalogue.
        Assert.Equal(57, messages.Count);
        Assert.All(messages, m => Assert.False(string.IsNullOrWhiteSpace(m.Text), m.Name));
        // A backslash left in the text means an escape such as \n was stored as two characters and
        // would be shown to the player.
        Assert.All(messages, m => Assert.DoesNotContain("\\", m.Text));
        Assert.Equal("These don't match!\nTry again", ZindleStrings.validationFieldsDontMatch);
        Assert.Equal("YOU HAVE COMPLETED YOUR\nCUSTOM BUZZ SESSION!\n\nGOOD JOB!", ZindleStrings.endOfCustomBuzzMessage);
    }
}
