/*
 * Checks how a round orders buzzes and how the link messages are written and read, all in memory
 * with invented arrival times. At turns seconds into timestamps for BuzzRound.Add, which accepts a
 * buzz only after Open; Close empties the order again. The message tests send values through a
 * writer and its reader, then give the readers malformed bytes, which must come back as null or
 * false. The last test does the same for display names.
 */
using System.Diagnostics;
using System.Text;
using Zindle.Screens.Buzz.Link;

namespace Zindle.Tests.Screens.Buzz.Link;

/// <summary>The order of a round's buzzes and the room's messages, without sockets.</summary>
public sealed class BuzzRoundTests
{
    /// <summary>
    /// Gives the arrival time in Stopwatch ticks, the unit the round measures delays in. The cast
    /// drops any fraction of a tick, so delays are compared to a few decimals.
    /// </summary>
    private static long At(double seconds) => (long)(seconds * Stopwatch.Frequency);

    [Fact]
    public void Three_buzzes_are_ordered_by_arrival_each_buzzer_once_with_delays_behind_the_first()
    {
        var round = new BuzzRound();
        round.Open();
        // Handed over out of order, as two links' buzzes may be within one frame.
        Assert.True(round.Add("sam", "Sam", At(10.21)));
        // Added second but with the lowest time, so Pat takes first place and Sam's delay becomes
        // 10.21 - 10.00 = 0.21.
        Assert.True(round.Add("pat", "Pat", At(10.00)));
        Assert.False(round.Add("pat", "Pat", At(10.05)));
        Assert.True(round.Add("kim", "Kim", At(10.40)));

        Assert.Equal(BuzzPhase.Answering, round.Phase);
        Assert.Equal("Pat", round.First);
        Assert.Equal("Pat — first; Sam +0.21 s; Kim +0.40 s", round.OrderText());
        Assert.Equal((1, 0.0), round.PlaceOf("pat"));
        var (place, delay) = round.PlaceOf("kim");
        Assert.Equal(3, place);
        Assert.Equal(0.40, delay, 3);
        // An id that never buzzed gets place 0 and no delay, so real places start at 1.
        Assert.Equal((0, 0.0), round.PlaceOf("lee"));
    }

    [Fact]
    public void Nothing_counts_while_the_room_waits_and_a_new_question_starts_a_fresh_order()
    {
        var round = new BuzzRound();
        Assert.False(round.Add("pat", "Pat", At(1)));
        Assert.Equal("", round.OrderText());

        round.Open();
        round.Add("pat", "Pat", At(2));
        round.Close();
        Assert.Equal(BuzzPhase.Waiting, round.Phase);
        Assert.Empty(round.Order);

        round.Open();
        Assert.Equal(BuzzPhase.Open, round.Phase);
        Assert.True(round.Add("pat", "Pat", At(3)));
        Assert.Equal("Pat — first", round.OrderText());
    }

    [Fact]
    public void A_crowded_round_names_five_and_counts_the_rest()
    {
        var round = new BuzzRound();
        round.Open();
        // Eight buzzes arrive 0.1 s apart, from time 0 to 0.7; five are named, which leaves 8 - 5
        // = 3 for the closing count.
        for (int i = 0; i < 8; i++) round.Add("b" + i, "B" + i, At(i * 0.1));
        Assert.Equal("B0 — first;\nB1 +0.10 s;\nB2 +0.20 s;\nB3 +0.30 s;\nB4 +0.40 s;\n+3 more", round.OrderText(";\n"));
    }

    [Fact]
    public void The_messages_read_back_what_was_written()
    {
        var join = new BuzzJoin("Pat Lee", new string('a', 32));
        Assert.Equal(join, BuzzLinkMessages.ReadJoin(BuzzLinkMessages.Join(join)));
        Assert.True(BuzzLinkMessages.IsBuzz(BuzzLinkMessages.Buzz()));
        var state = new BuzzRoundState(BuzzPhase.Answering, "Pat Lee", 2, 0.213, "Dana Morgan");
        Assert.Equal(state, BuzzLinkMessages.ReadState(BuzzLinkMessages.State(state)));
    }

    /// <summary>
    /// Each row breaks one rule: a missing, short or upper-case id, a blank or non-text name, an
    /// unknown or repeated property, or JSON cut off before its closing brace.
    /// </summary>
    public static TheoryData<string> BadJoins => new()
    {
        "",
        "[]",
        """{"name":"Pat"}""",
        """{"name":"Pat","buzzer":"short"}""",
        """{"name":"Pat","buzzer":"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"}""",
        """{"name":"   ","buzzer":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"}""",
        """{"name":7,"buzzer":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"}""",
        """{"name":"Pat","buzzer":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa","admin":true}""",
        """{"name":"Pat","name":"Sam","buzzer":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"}""",
        "{\"name\":\"Pat\",\"buzzer\":\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\"",
    };

    [Theory]
    [MemberData(nameof(BadJoins))]
    public void A_join_the_room_cannot_read_is_refused(string json) => Assert.Null(BuzzLinkMessages.ReadJoin(Encoding.UTF8.GetBytes(json)));

    [Theory]
    [InlineData("""{"t":"buzz","x":1}""")]
    [InlineData("""{"t":"Buzz"}""")]
    [InlineData("""{"t":["buzz"]}""")]
    [InlineData("buzz")]
    public void Only_a_plain_buzz_is_a_buzz(string json) => Assert.False(BuzzLinkMessages.IsBuzz(Encoding.UTF8.GetBytes(json)));

    /// <summary>
    /// Control characters and the direction override U+202E vanish, runs of white space become one
    /// space, and the long name is cut to 39 characters with no space left at its end.
    /// </summary>
    [Theory]
    [InlineData("Pat\u0000 Lee", "Pat Lee")]
    [InlineData("  Pat \t\n  Lee  ", "Pat Lee")]
    [InlineData("Pat\u202eeeL", "PateeL")]
    [InlineData("Alexandra Montgomery-Fitzwilliam Smythe of Chelsea", "Alexandra Montgomery-Fitzwilliam Smythe")]
    public void Names_are_shown_clean_and_short(string name, string shown) => Assert.Equal(shown, BuzzLinkMessages.CleanName(name));
}
