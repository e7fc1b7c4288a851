using System.Security.Cryptography;
using Zindle.Platform.Network;
using Zindle.Platform.Scenes;

namespace Zindle.Screens.Buzz.Link;

/// <summary>
/// This device's buzz room for the whole run: its code, its id and its count of wrong joins stay
/// the same while the host moves between the buzz screens, so that buzzers find it again by
/// themselves and a guesser gains nothing from the room closing and opening.
/// </summary>
public sealed class BuzzRoomIdentity
{
    /// <summary>The port a room asks for first, so a typed address seldom needs one.</summary>
    public const int DefaultPort = 47652;
    public const int CodeLength = 4;

    private readonly Lock gate = new();
    private byte[]? key;

    public BuzzRoomIdentity(string? code = null)
    {
        Code = code ?? RandomNumberGenerator.GetInt32(10000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
    }

    public string Code { get; }

    public byte[] RoomId { get; } = RandomNumberGenerator.GetBytes(LinkProtocol.RoomIdSize);

    public string RoomIdHex => Convert.ToHexStringLower(RoomId);

    public JoinGuard Guard { get; } = new();

    /// <summary>The port the room had last, asked for again when it opens.</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>The room key; slow the first time, so not on the game thread.</summary>
    public byte[] RoomKey
    {
        get
        {
            lock (gate) return key ??= LinkProtocol.RoomKey(Code, RoomId);
        }
    }

    public static BuzzRoomIdentity For(SceneHost host) => host.Services.TryGet<BuzzRoomIdentity>() ?? host.Services.Add(new BuzzRoomIdentity());

    /// <summary>Whether a typed code has the room code's shape.</summary>
    public static bool IsCode(string text) => text.Length == CodeLength && text.All(char.IsAsciiDigit);
}
