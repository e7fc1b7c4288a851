namespace Zindle.Tests.Nrbf;

/// <summary>
/// Files laid out the way the .NET Framework and Mono formatters write the app's classes: another
/// library name, ids out of order, shared strings as references, runs of nulls, a list whose
/// capacity exceeds its size, a derived class with its own fields before the inherited ones.
/// </summary>
internal static class LegacyFiles
{
    public const string Library = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string ListOfResponses = "System.Collections.Generic.List`1[[UserResponse, " + Library + "]]";

    private const byte Primitive = 0, String = 1, SystemClass = 3, Class = 4, StringArray = 6;
    private const byte Int32 = 8, Boolean = 1;

    /// <summary>Two responses in a list of capacity 4: the first with score and answers, the second sparse.</summary>
    public static byte[] PendingResponses()
    {
        var b = new RecordBytes().Header(1).Library(2, Library);

        b.B(5).I(1).S("UserResponsesData").I(1).S("responses")
            .B(SystemClass).S(ListOfResponses).I(2)
            .Ref(3);

        b.B(4).I(3).S(ListOfResponses).I(3).S("_items", "_size", "_version")
            .B(Class, Primitive, Primitive).S("UserResponse[]").I(2).B(Int32, Int32)
            .Ref(4).I(2).I(5);

        b.B(7).I(4).B(0).I(1).I(4).B(Class).S("UserResponse").I(2)
            .Ref(9).Ref(6).Nulls256(2);

        b.B(5).I(9).S("UserResponseWithScore").I(13)
            .S("score", "answers", "timeSpent", "roundId", "roundPublishedDate", "questionId", "questionText",
                "questionType", "categoryId", "categoryName", "subcategoryId", "subcategoryName", "tagIds")
            .B(Class, StringArray, Primitive, String, String, String, String, String, String, String, String, String, StringArray)
            .S("Score").I(2).B(Int32)
            .I(2)
            .Ref(10).Ref(11).I(1500)
            .Str(12, "round-1").Str(13, "2024-03-01T00:00:00.000Z").Str(14, "q-1").Str(15, "Capital?").Str(16, "standard")
            .Null().Str(17, "").Ref(17).Ref(17).Ref(18);

        // The second entry has a lower id than the first and reuses its class and strings.
        b.B(1).I(6).I(9)
            .Ref(19).Null().I(30000)
            .Ref(12).Ref(13).Str(20, "q-2").Null().Str(21, "whackamole")
            .Null().Null().Null().Null().Null();

        b.B(5).I(10).S("Score").I(3).S("achieved", "maximum", "date")
            .B(Primitive, Primitive, String).B(Int32, Int32).I(2)
            .I(250, 250).Str(22, "2024-03-05T14:07:09.000Z");

        b.B(17).I(11).I(5).Str(23, "Paris").Nulls256(3).Ref(23);
        b.B(17).I(18).I(3).Null().Str(24, "tag-a").Ref(15);

        b.B(1).I(19).I(10).I(100, 250).Null();
        return b.End().ToArray();
    }

    /// <summary>A state file with the library record after the header and a shared empty string.</summary>
    public static byte[] GameState()
    {
        var b = new RecordBytes().Header(1).Library(2, Library);
        b.B(5).I(1).S("GameManagerData").I(12)
            .S("firstTimeOnboard", "currentAccountURL", "currentFirebaseTopicPrefix", "currentFullLeaderboardDisplay",
                "currentUserCookies", "lastLoggedInUsername", "masterSFXVolume", "currentProfilePictureFilename",
                "lastProfilePictureFilename", "currentSponsorImage", "currentSponsorLink", "currentSponsorDisplayType")
            .B(Primitive, String, String, Primitive, String, String, Primitive, String, String, String, String, String)
            .B(Boolean).B(Boolean).B(Int32)
            .I(2)
            .B(0).Str(3, "acme.corvane.example").Str(4, "acme_").B(1)
            .Null().Str(5, "amy").I(40).Str(6, "profile-image-7-20240305140709")
            .Str(7, "").Ref(7).Ref(7).Str(8, "banner");
        return b.End().ToArray();
    }
}
