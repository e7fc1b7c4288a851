using Zindle.Core;
using Zindle.Core.Nrbf;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Scenes;
using Zindle.Records;

namespace Zindle.Screens.Questions;

/// <summary>
/// Carries the chosen round and question into the game scenes, and keeps per user the responses
/// whose final post failed until the questions screen posts them again.
/// </summary>
public sealed class QuestionManager : Component
{
    public const string PendingFilePrefix = "/PendingUserResponsesFor";
    public const string PendingFileWithoutUser = "/PendingUserResponses.dat";

    public Round? currentRound;
    public Question? currentQuestion;

    /// <summary>None, not an empty list, when no question may follow.</summary>
    public List<Question>? nextQuestions;

    public List<UserResponse> pendingUserResponses = new();

    // Responses whose save failed, per file: a later load keeps them and the next save retries them.
    private readonly Dictionary<string, List<UserResponse>> unsaved = new(StringComparer.Ordinal);

    // The entries known to be in the file, as last read or written, and which file that was.
    private readonly HashSet<UserResponse> inFile = new(ReferenceEqualityComparer.Instance);
    private string? inFilePath;

    private StorageDirectory? storage;

    /// <summary>The storage folder; the host's unless set (tools and tests).</summary>
    public StorageDirectory Storage
    {
        get => storage ??= Host.Services.Get<StorageDirectory>();
        set => storage = value;
    }

    /// <summary>The file of the member who signed in last, worked out afresh at every access.</summary>
    public string pendingUserResponsesPath
    {
        get
        {
            string? user = GameManager.Instance?.lastLoggedInUsername;
            return user is null ? PendingFileWithoutUser : PendingFilePrefix + SafeFileNameComponent(user) + ".dat";
        }
    }

    /// <summary>Whether responses are held in memory because their save failed.</summary>
    public bool HasUnsavedResponses => unsaved.ContainsKey(pendingUserResponsesPath);

    public void AddToPendingUserResponses(UserResponse[] responses)
    {
        pendingUserResponses.AddRange(responses);
        SavePersistentUserResponsesData();
    }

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
        string path = pendingUserResponsesPath;
        unsaved.Remove(path);
        DeleteFile(path);
        pendingUserResponses.Clear();
    }

    /// <summary>
    /// Replaces the file with every pending response. When that fails the responses stay in memory,
    /// a later load keeps them, and the next save writes them again.
    /// </summary>
    public void SavePersistentUserResponsesData()
    {
        string path = pendingUserResponsesPath;
        var data = new UserResponsesData { responses = new List<UserResponse>(pendingUserResponses) };
        try
        {
            NrbfFile.Save(Storage, path, UserResponsesDataMap.ToNrbf(data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bool known = inFilePath == path;
            unsaved[path] = pendingUserResponses.Where(r => !(known && inFile.Contains(r))).ToList();
            Log.Error($"Pending responses could not be saved ({e.GetType().Name}); kept in memory until the next save.");
            return;
        }
        unsaved.Remove(path);
        Remember(path, pendingUserResponses);
    }

    public void LoadPersistentUserResponsesData()
    {
        string path = pendingUserResponsesPath;
        pendingUserResponses.Clear();
        if (NrbfFile.TryLoad(Storage, path, UserResponsesDataMap.FromNrbf, out var data) && data.responses is not null)
            pendingUserResponses.AddRange(data.responses);
        Remember(path, pendingUserResponses);
        if (unsaved.TryGetValue(path, out var held)) pendingUserResponses.AddRange(held);
    }

    public void DeletePersistentUserResponsesData()
    {
        string path = pendingUserResponsesPath;
        unsaved.Remove(path);
        DeleteFile(path);
    }

    /// <summary>The user name as one file name of the storage folder (<see cref="StorageFileName.Component"/>).</summary>
    public static string SafeFileNameComponent(string name) => StorageFileName.Component(name);

    private void Remember(string path, IEnumerable<UserResponse> entries)
    {
        inFile.Clear();
        inFilePath = path;
        foreach (var r in entries) inFile.Add(r);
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
        if (inFilePath == path) inFile.Clear();
    }
}
