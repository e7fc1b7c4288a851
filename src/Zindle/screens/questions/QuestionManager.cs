using Zindle.Core;
using Zindle.Core.Nrbf;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Scenes;
using Zindle.Records;
using Zindle.Server;

namespace Zindle.Screens.Questions;

/// <summary>
/// Carries the chosen round and question into the game scenes, and keeps per member the final
/// answers the workspace has not yet accepted, until the questions screen posts them again.
/// </summary>
/// <remarks>
/// Every change reads the file again and writes the merged result, and a post takes out exactly
/// what the workspace accepted, so no path overwrites what another one stored meanwhile.
/// </remarks>
public sealed class QuestionManager : Component, IPendingResponseStore
{
    public const string PendingFilePrefix = "/PendingUserResponsesFor";
    public const string PendingFileWithoutUser = "/PendingUserResponses.dat";
    public const string RefusedFilePrefix = "/RefusedUserResponsesFor";
    public const string RefusedFileWithoutUser = "/RefusedUserResponses.dat";

    public Round? currentRound;
    public Question? currentQuestion;

    /// <summary>None, not an empty list, when no question may follow.</summary>
    public List<Question>? nextQuestions;

    public List<UserResponse> pendingUserResponses = new();

    // What a file should hold when writing it failed: read in its place until a write succeeds.
    private readonly Dictionary<string, List<UserResponse>> held = new(StringComparer.Ordinal);

    // Responses whose post is under way, by file and content; a re-post leaves them to that post.
    private readonly List<(string File, string Key)> sending = [];

    // Files of the old name already moved over in this run.
    private readonly HashSet<string> moved = new(StringComparer.Ordinal);

    private StorageDirectory? storage;

    /// <summary>The storage folder; the host's unless set (tools and tests).</summary>
    public StorageDirectory Storage
    {
        get => storage ??= Host.Services.Get<StorageDirectory>();
        set => storage = value;
    }

    /// <summary>Raised whenever the stored or sending responses change.</summary>
    public event Action? PendingChanged;

    /// <summary>
    /// The file of the member who signed in last, in the workspace chosen last, worked out afresh at
    /// every access: the same user name in two workspaces gets two files.
    /// </summary>
    public string pendingUserResponsesPath => MemberFile(PendingFilePrefix, PendingFileWithoutUser, withWorkspace: true);

    /// <summary>Where the current member's responses that the workspace refused are set aside.</summary>
    public string refusedUserResponsesPath => MemberFile(RefusedFilePrefix, RefusedFileWithoutUser, withWorkspace: true);

    /// <summary>Whether responses are held in memory because writing the current member's file failed.</summary>
    public bool HasUnsavedResponses => held.ContainsKey(pendingUserResponsesPath);

    /// <summary>How many posts of stored responses are under way.</summary>
    public int PostsInFlight => sending.Count;

    /// <summary>How many responses the current member's file holds, those being sent included.</summary>
    public int PendingCount => Entries(pendingUserResponsesPath).Count;

    public void AddToPendingUserResponses(UserResponse[] responses) => Add(pendingUserResponsesPath, responses);

    public bool HasPendingUserResponses()
    {
        LoadPersistentUserResponsesData();
        return pendingUserResponses.Count > 0;
    }

    public UserResponse[] GetAllPendingUserResponses()
    {
        if (!HasPendingUserResponses()) return Array.Empty<UserResponse>();
        LoadPersistentUserResponsesData();
        return pendingUserResponses.ToArray();
    }

    public void ClearAllPendingUserResponses()
    {
        if (!HasPendingUserResponses()) return;
        Write(pendingUserResponsesPath, []);
        pendingUserResponses.Clear();
    }

    /// <summary>
    /// Replaces the file with every pending response. When that fails the responses stay in memory,
    /// a later load keeps them, and the next write tries again.
    /// </summary>
    public void SavePersistentUserResponsesData() => Write(pendingUserResponsesPath, [.. pendingUserResponses]);

    public void LoadPersistentUserResponsesData()
    {
        var entries = Entries(pendingUserResponsesPath);
        pendingUserResponses.Clear();
        pendingUserResponses.AddRange(entries);
    }

    public void DeletePersistentUserResponsesData()
    {
        string path = pendingUserResponsesPath;
        held.Remove(path);
        DeleteFile(path);
    }

    // ---- posting ---------------------------------------------------------------------------

    public string KeepBeforePosting(UserResponse[] responses)
    {
        string file = pendingUserResponsesPath;
        Add(file, responses);
        MarkSending(file, responses);
        return file;
    }

    public void PostAccepted(string file, UserResponse[] responses)
    {
        EndSending(file, responses);
        Remove(file, responses);
    }

    public void PostFailed(string file, UserResponse[] responses)
    {
        EndSending(file, responses);
        PendingChanged?.Invoke();
    }

    /// <summary>
    /// The current member's stored responses that no post is sending, marked as sent from now on;
    /// finish them with <see cref="PostAccepted"/>, <see cref="PostFailed"/> or <see cref="SetAsideRefused"/>.
    /// </summary>
    public (string File, UserResponse[] Responses) TakePendingToSend()
    {
        string file = pendingUserResponsesPath;
        var busy = sending.Where(s => s.File == file).Select(s => s.Key).ToList();
        var free = Entries(file).Where(r => !busy.Remove(Key(r))).ToArray();
        MarkSending(file, free);
        return (file, free);
    }

    /// <summary>
    /// Responses the workspace will never take (it refused them as malformed or unknown) move from
    /// <paramref name="file"/> to the member's file of refused answers, which is kept and never posted.
    /// </summary>
    public void SetAsideRefused(string file, UserResponse[] responses, int code)
    {
        EndSending(file, responses);
        string refused = RefusedFileFor(file);
        if (!Add(refused, responses))
        {
            PendingChanged?.Invoke();
            return;
        }
        Remove(file, responses);
        Log.Error($"{responses.Length} pending responses were refused by the workspace (code {code}) and set aside in {refused}.");
    }

    /// <summary>The responses set aside for the current member.</summary>
    public UserResponse[] GetRefusedUserResponses() => [.. Entries(refusedUserResponsesPath)];

    /// <summary>The user name as one file name of the storage folder (<see cref="StorageFileName.Component"/>).</summary>
    public static string SafeFileNameComponent(string name) => StorageFileName.Component(name);

    /// <summary>
    /// The workspace as it enters a file name: the account URL's host in lower case, without a port,
    /// which the embedded workspace may change from one run to the next.
    /// </summary>
    public static string? WorkspaceFileName(string? accountUrl)
    {
        if (string.IsNullOrWhiteSpace(accountUrl)) return null;
        string host = accountUrl.Trim();
        int scheme = host.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0) host = host[(scheme + 3)..];
        int end = host.IndexOfAny(['/', '?', '#']);
        if (end >= 0) host = host[..end];
        int colon = host.LastIndexOf(':');
        if (colon > 0 && host[(colon + 1)..].All(char.IsAsciiDigit)) host = host[..colon];
        return host.Length == 0 ? null : host.ToLowerInvariant();
    }

    // ---- files -----------------------------------------------------------------------------

    private static string MemberFile(string prefix, string withoutUser, bool withWorkspace)
    {
        string? user = GameManager.Instance?.lastLoggedInUsername;
        if (user is null) return withoutUser;
        string? workspace = withWorkspace ? WorkspaceFileName(GameManager.Instance?.currentAccountURL) : null;
        // A host name never holds "@", so the user part cannot be mistaken for another workspace.
        return prefix + SafeFileNameComponent(user) + (workspace is null ? "" : "@" + SafeFileNameComponent(workspace)) + ".dat";
    }

    private static string RefusedFileFor(string pendingFile) =>
        pendingFile.StartsWith(PendingFilePrefix, StringComparison.Ordinal)
            ? RefusedFilePrefix + pendingFile[PendingFilePrefix.Length..]
            : RefusedFileWithoutUser;

    /// <summary>The content that identifies a response: what is posted for it.</summary>
    private static string Key(UserResponse response) => JsonRecords.ToJson(response);

    private bool Add(string file, UserResponse[] responses)
    {
        var entries = Entries(file);
        entries.AddRange(responses);
        return Write(file, entries);
    }

    private void Remove(string file, UserResponse[] responses)
    {
        var keys = responses.Select(Key).ToList();
        var entries = Entries(file);
        int before = entries.Count;
        entries.RemoveAll(r => keys.Remove(Key(r)));
        if (entries.Count != before) Write(file, entries);
        else PendingChanged?.Invoke();
    }

    private void MarkSending(string file, IEnumerable<UserResponse> responses)
    {
        foreach (var r in responses) sending.Add((file, Key(r)));
        PendingChanged?.Invoke();
    }

    private void EndSending(string file, IEnumerable<UserResponse> responses)
    {
        foreach (var r in responses)
        {
            string key = Key(r);
            int i = sending.FindIndex(s => s.File == file && s.Key == key);
            if (i >= 0) sending.RemoveAt(i);
        }
    }

    /// <summary>What the file holds (or should hold, after a failed write), in file order.</summary>
    private List<UserResponse> Entries(string file)
    {
        if (file == pendingUserResponsesPath) MoveFileOfOldName(file);
        return Read(file);
    }

    private List<UserResponse> Read(string file)
    {
        if (held.TryGetValue(file, out var intended)) return [.. intended];
        if (NrbfFile.TryLoad(Storage, file, UserResponsesDataMap.FromNrbf, out var data) && data.responses is not null)
            return data.responses.Where(r => r is not null).ToList();
        return [];
    }

    /// <summary>Writes the file whole, or removes it when nothing is left; false when the disk refused.</summary>
    private bool Write(string file, List<UserResponse> entries)
    {
        try
        {
            if (entries.Count == 0) NrbfFile.Delete(Storage, file);
            else NrbfFile.Save(Storage, file, UserResponsesDataMap.ToNrbf(new UserResponsesData { responses = entries }));
            held.Remove(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            held[file] = [.. entries];
            Log.Error($"Pending responses could not be saved ({e.GetType().Name}); kept in memory until the next save.");
            PendingChanged?.Invoke();
            return false;
        }
        if (file == pendingUserResponsesPath)
        {
            pendingUserResponses.Clear();
            pendingUserResponses.AddRange(entries);
        }
        PendingChanged?.Invoke();
        return true;
    }

    // Earlier versions named the file after the user alone; its responses join the member's file once.
    private void MoveFileOfOldName(string file)
    {
        string old = MemberFile(PendingFilePrefix, PendingFileWithoutUser, withWorkspace: false);
        if (old == file || moved.Contains(old) || !Storage.Exists(old)) return;
        moved.Add(old);
        var carried = Read(old);
        if (carried.Count > 0)
        {
            var entries = Read(file);
            entries.AddRange(carried);
            if (!Write(file, entries)) return;
            Log.Info($"{carried.Count} pending responses moved from {old} to {file}.");
        }
        DeleteFile(old);
    }

    private void DeleteFile(string path)
    {
        try
        {
            NrbfFile.Delete(Storage, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Pending responses file could not be deleted ({e.GetType().Name}).");
        }
    }
}
