using System.Net;
using System.Net.Sockets;
using Zindle.Core;
using Zindle.Platform.Audio;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Network;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Buzz.Link;

/// <summary>
/// The room a host screen opens while it is up: players' buzzers on the local network join it with
/// the code on the screen, their buzzes are timed as they arrive, the first one brings up the
/// buzzed-in panel with the order of the rest, and every buzzer is told whose turn it is. The
/// screen itself works as before when no buzzer joins or there is no network.
/// </summary>
public sealed class LinkedBuzzRoom : Component
{
    public static class Constants
    {
        public const string serviceType = "_zindle-buzz._tcp";
        public const string roomPrefix = "ROOM ";
        public const string noBuzzersText = "NO BUZZERS YET";
        public const string oneBuzzerText = "1 BUZZER";
        public const string buzzersFormat = "{0} BUZZERS";
        public const string orderSeparator = ";\n";
        public const float orderCardWidth = 780;
        public const float orderLineHeight = 84;
    }

    /// <summary>The order card's height for so many lines.</summary>
    public static float OrderCardHeight(int lines) => 40 + Math.Max(1, lines) * Constants.orderLineHeight;

    public Node? roomChip;
    public Label? roomCodeText;
    public Label? roomInfoText;
    public RectTransform? buzzOrderCard;
    public Label? buzzOrderText;
    public AudioClip? buzzedInSound;
    /// <summary>Whether the screen is asking a question now (a session is running, not its menu, preparation or end).</summary>
    public Func<bool> inSession = () => false;
    /// <summary>Brings up the screen's buzzed-in panel.</summary>
    public Action? showBuzzedIn;

    private readonly BuzzRound round = new();
    private readonly Dictionary<int, (LinkPeer Peer, BuzzJoin Join)> members = [];
    private BuzzRoomIdentity? identity;
    private LinkHost? link;
    private LinkAdvertiser? advertiser;
    private AudioSource? soundPlayer;
    private string hostName = "";
    private bool wasInSession;

    public BuzzRound Round => round;

    /// <summary>The room is listening.</summary>
    public bool IsOpen => link != null;

    public BuzzRoomIdentity? Identity => identity;

    /// <summary>Where the room listens, once open.</summary>
    public IReadOnlyList<IPEndPoint> Endpoints => link?.Endpoints ?? [];

    public int MemberCount => members.Count;

    /// <summary>The room opened (or could not: false).</summary>
    public event Action<bool>? Opened;

    protected override void Start()
    {
        soundPlayer = Node.AddComponent<AudioSource>();
        roomChip?.SetActive(false);
        identity = BuzzRoomIdentity.For(Host);
        var user = GameManager.Instance?.currentUser;
        hostName = BuzzLinkMessages.CleanName(DisplayName(user));
        string location = BuzzLinkMessages.CleanName(user?.location ?? "");
        var post = Host.MainThread.Post;
        var id = identity;
        // Deriving the key and binding the sockets take a while: off the game thread.
        _ = Task.Run(() =>
        {
            LinkHost? host = null;
            LinkAdvertiser? ad = null;
            try
            {
                host = new LinkHost(new LinkHostOptions
                {
                    RoomId = id.RoomId, RoomKey = id.RoomKey, PreferredPort = id.Port, Guard = id.Guard, LogName = "Buzz room",
                }, post);
                // Buzzers that were waiting for the room may join the moment it listens.
                host.PeerJoined += Joined;
                host.PeerLeft += Left;
                host.MessageReceived += Received;
                host.Start();
                var addresses = host.Endpoints.Select(e => e.Address).Where(a => !IPAddress.IsLoopback(a)).ToList();
                if (addresses.Count > 0 && LinkAdvertiser.NetworkAvailable)
                {
                    ad = new LinkAdvertiser(Constants.serviceType, "zindle-" + id.RoomIdHex[..12], host.Port, addresses,
                        [new("name", hostName), new("loc", location), new("room", id.RoomIdHex), new("v", LinkProtocol.Version.ToString())]);
                    ad.Start();
                }
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException or IOException)
            {
                Log.Info("Buzz room: not opened: " + e.Message);
                host?.Dispose();
                ad?.Dispose();
                post(() => Opened?.Invoke(false));
                return;
            }
            post(() => Attach(host, ad));
        });
    }

    internal static string DisplayName(Zindle.Records.User? user)
    {
        var name = ((user?.first_name ?? "") + " " + (user?.last_name ?? "")).Trim();
        if (name.Length == 0) name = user?.nick_name ?? "";
        if (name.Length == 0) name = user?.username ?? "";
        return name.Length == 0 ? "Player" : name;
    }

    private void Attach(LinkHost host, LinkAdvertiser? ad)
    {
        if (IsDestroyed)
        {
            host.Dispose();
            _ = Task.Run(() => ad?.Dispose());
            return;
        }
        link = host;
        advertiser = ad;
        identity!.Port = host.Port;
        wasInSession = inSession();
        if (wasInSession) round.Open();
        if (roomCodeText != null) roomCodeText.Text = Constants.roomPrefix + identity.Code;
        roomChip?.SetActive(true);
        ShowInfo();
        TellEveryone();
        Opened?.Invoke(true);
    }

    protected override void Update(float dt)
    {
        bool now = inSession();
        if (now == wasInSession) return;
        wasInSession = now;
        if (now) NewRound();
        else CloseRound();
    }

    /// <summary>A new question is out: buzzes count from now, in a fresh order.</summary>
    public void NewRound()
    {
        if (!inSession())
        {
            CloseRound();
            return;
        }
        if (round.Phase == BuzzPhase.Open) return;
        round.Open();
        ShowOrder();
        TellEveryone();
    }

    /// <summary>The host marked an answer (or the session paused): the order is done with until the next question.</summary>
    public void CloseRound()
    {
        if (round.Phase == BuzzPhase.Waiting) return;
        round.Close();
        ShowOrder();
        TellEveryone();
    }

    private void Joined(LinkPeer peer, ReadOnlyMemory<byte> body)
    {
        if (IsDestroyed) return;
        if (BuzzLinkMessages.ReadJoin(body) is not { } join)
        {
            peer.Close("a join the room cannot read");
            return;
        }
        // A buzzer that lost its link comes back as itself: the old link goes, its place in the round stays.
        foreach (var (id, m) in members.ToList())
            if (m.Join.BuzzerId == join.BuzzerId)
            {
                members.Remove(id);
                m.Peer.Close("joined again");
            }
        members[peer.Id] = (peer, join);
        ShowInfo();
        Tell(peer, join);
    }

    private void Left(LinkPeer peer)
    {
        if (IsDestroyed) return;
        if (members.Remove(peer.Id)) ShowInfo();
    }

    private void Received(LinkPeer peer, ReadOnlyMemory<byte> body, long arrived)
    {
        if (IsDestroyed) return;
        if (!members.TryGetValue(peer.Id, out var member)) return;
        if (!BuzzLinkMessages.IsBuzz(body))
        {
            members.Remove(peer.Id);
            peer.Close("a message the room cannot read");
            ShowInfo();
            return;
        }
        bool first = round.Order.Count == 0;
        if (!round.Add(member.Join.BuzzerId, member.Join.Name, arrived)) return;
        ShowOrder();
        if (first)
        {
            if (buzzedInSound != null) soundPlayer?.PlayOneShot(buzzedInSound);
            showBuzzedIn?.Invoke();
        }
        TellEveryone();
    }

    private void ShowOrder()
    {
        if (buzzOrderText != null) buzzOrderText.Text = round.OrderText(Constants.orderSeparator);
        int lines = Math.Min(round.Order.Count, BuzzRound.Named) + (round.Order.Count > BuzzRound.Named ? 1 : 0);
        if (buzzOrderCard != null) buzzOrderCard.SizeDelta = new System.Numerics.Vector2(Constants.orderCardWidth, OrderCardHeight(lines));
    }

    private void ShowInfo()
    {
        if (roomInfoText == null || link == null) return;
        string count = members.Count switch
        {
            0 => Constants.noBuzzersText,
            1 => Constants.oneBuzzerText,
            var n => string.Format(System.Globalization.CultureInfo.InvariantCulture, Constants.buzzersFormat, n),
        };
        roomInfoText.Text = TypedAddress(link) is { } address ? address + "  ·  " + count : count;
    }

    // What a member would type to reach this room when it is not listed; with no network, this computer's own address.
    private static string? TypedAddress(LinkHost host)
    {
        var at = host.Endpoints.FirstOrDefault(e => e.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(e.Address))
            ?? host.Endpoints.FirstOrDefault(e => !IPAddress.IsLoopback(e.Address))
            ?? host.Endpoints.FirstOrDefault();
        if (at == null) return null;
        string address = at.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + at.Address + "]" : at.Address.ToString();
        return host.Port == BuzzRoomIdentity.DefaultPort ? address : address + ":" + host.Port;
    }

    private void TellEveryone()
    {
        foreach (var (peer, join) in members.Values) Tell(peer, join);
    }

    private void Tell(LinkPeer peer, BuzzJoin join)
    {
        var (place, delay) = round.PlaceOf(join.BuzzerId);
        peer.Send(BuzzLinkMessages.State(new BuzzRoundState(round.Phase, round.First, place, delay, hostName)));
    }

    protected override void OnDestroy()
    {
        var host = link;
        var ad = advertiser;
        link = null;
        advertiser = null;
        members.Clear();
        // The listener stops with the screen; the goodbye on the network may take a moment.
        host?.Dispose();
        if (ad != null) _ = Task.Run(ad.Dispose);
    }
}
