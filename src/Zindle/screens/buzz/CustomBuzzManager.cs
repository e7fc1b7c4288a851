using Zindle.Core;
using Zindle.Core.Nrbf;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Scenes;
using Zindle.Records;
using Zindle.Screens.Questions;

namespace Zindle.Screens.Buzz;

/// <summary>Keeps each member's custom buzz questions in a file of their own.</summary>
public sealed class CustomBuzzManager : Component
{
    public const string FilePrefix = "/CustomBuzzQuestionsFor";
    public const string UnknownUser = "UnknownUser";

    private List<Question>? questions;
    private StorageDirectory? storage;

    // The file whose last save failed: its list is the one in memory until a save succeeds.
    private string? unsavedPath;

    /// <summary>The storage folder; the host's unless set (tools and tests).</summary>
    public StorageDirectory Storage
    {
        get => storage ??= Host.Services.Get<StorageDirectory>();
        set => storage = value;
    }

    /// <summary>Reading loads the file; setting stores the list and saves it.</summary>
    public List<Question>? customBuzzQuestions
    {
        get
        {
            if (unsavedPath != customBuzzQuestionsPath) questions = LoadPersistentCustomBuzzQuestionsData();
            return questions;
        }
        set
        {
            questions = value;
            SavePersistentCustomBuzzQuestionsData();
        }
    }

    /// <summary>The last save of this member's questions failed: the list in memory is newer than the file.</summary>
    public bool HasUnsavedChanges => unsavedPath != null && unsavedPath == customBuzzQuestionsPath;

    /// <summary>The file of the member who signed in last; the user name enters it as one file-name component.</summary>
    public string customBuzzQuestionsPath
    {
        get
        {
            string? user = GameManager.Instance?.lastLoggedInUsername;
            return FilePrefix + (string.IsNullOrEmpty(user) ? UnknownUser : QuestionManager.SafeFileNameComponent(user)) + ".dat";
        }
    }

    /// <summary>None when there is no file (or it cannot be read); otherwise the stored list, which may itself be none.</summary>
    public List<Question>? LoadPersistentCustomBuzzQuestionsData() =>
        NrbfFile.TryLoad(Storage, customBuzzQuestionsPath, CustomBuzzDataMap.FromNrbf, out var data) ? data.questions : null;

    /// <summary>
    /// Replaces the file with the current list. A failed write leaves the previous file; the list
    /// in memory is then what <see cref="customBuzzQuestions"/> gives until a save succeeds.
    /// </summary>
    public void SavePersistentCustomBuzzQuestionsData()
    {
        string path = customBuzzQuestionsPath;
        try
        {
            NrbfFile.Save(Storage, path, CustomBuzzDataMap.ToNrbf(new CustomBuzzData { questions = questions }));
            unsavedPath = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unsavedPath = path;
            Log.Error($"Custom buzz questions could not be saved ({e.GetType().Name}); kept in memory until the next save.");
        }
    }

    public void DeleteAllCustomBuzzQuestionsData()
    {
        try
        {
            NrbfFile.Delete(Storage, customBuzzQuestionsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Custom buzz questions could not be deleted ({e.GetType().Name}).");
        }
    }
}
